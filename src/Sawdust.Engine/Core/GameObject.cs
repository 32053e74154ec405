/*
 * Keeps an object's components in the order they were added, its transform first, and answers
 * lookups on the object, its children and its parents. The constructor and AddComponent attach
 * each component and report to the scene. Activity has two parts: the object's own flag, and a
 * cached result that also depends on the parents and decides what the child searches see.
 */
namespace Sawdust.Engine;

/// <summary>An object of the scene: a transform and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    /// <summary>
    /// Holds the activity of the whole parent chain, so readers need not walk up it; a change of
    /// _activeSelf alone does not update it.
    /// </summary>
    internal bool activeCached;

    public string name;
    public int layer;
    public string tag = "";
    public Transform transform { get; }
    public Scene scene { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool destroyQueued;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => activeCached;
    public IReadOnlyList<Component> components => _components;

    /// <summary>Creates an object at the root of the current scene.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null) : this(name, new Transform(), CheckParent(parent)) { }

    /// <summary>
    /// Runs before the main constructor, so a bad parent is refused before the new object has
    /// joined the scene's roots.
    /// </summary>
    private static Transform? CheckParent(Transform? parent) =>
        parent != null && !parent.IsAttached
            ? throw new ArgumentException("The parent is a transform of no object; to give the object a special transform use new GameObject(name, transform, parent).")
            : parent;

    /// <summary>Creates an object whose transform is of a special kind (a widget rectangle, say).</summary>
    public GameObject(string name, Transform transform, Transform? parent = null) : this(Runtime.Current.scene, name, transform, parent) { }

    internal GameObject(Scene scene, string name, Transform transform, Transform? parent)
    {
        this.scene = scene;
        this.name = name;
        this.transform = transform;
        // Must come before SetParent and AddRoot, since transform.gameObject throws until the
        // transform is attached.
        transform.Attach(this);
        transform.sequence = scene.NextSequence();
        _components.Add(transform);
        activeCached = true;
        scene.AddRoot(this);
        if (parent != null)
        {
            // The layer is copied once here; later changes to the parent's layer do not follow.
            layer = parent.gameObject.layer;
            transform.SetParent(parent, false);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {name}.");
        // Owner, sequence and list entry are set before the scene hears of a behaviour, so it can
        // already use gameObject and be found by GetComponent.
        component.Attach(this);
        component.sequence = scene.NextSequence();
        _components.Add(component);
        if (component is Behaviour b) scene.OnBehaviourAdded(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in adding order wins, and T may be a base class or interface. Destroyed
        // components can still be in the list, hence the check.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, itself included. Otherwise its
        // own components come first, then each child's branch in depth.
        if (!includeInactive && !activeCached) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var f = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeCached) return;
            foreach (var c in go._components) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    /// <summary>
    /// Starts at this object and climbs to the root, taking the nearest match; unlike the child
    /// searches it ignores activity.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        // Setting the same value again, or touching a destroyed object, does not notify the scene.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        scene.OnHierarchyChanged(this);
    }

    /// <summary>
    /// Looks only one level up and trusts the parent's cache, so parents must be refreshed before
    /// their children. An object with its own flag on under an inactive parent gives false.
    /// </summary>
    internal bool ComputeActive() => _activeSelf && (transform.parent == null || transform.parent.gameObject.activeCached);

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => name;
}

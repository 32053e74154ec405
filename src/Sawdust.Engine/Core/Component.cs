/*
 * Gives everything attached to a game object its link to that owner, and forwards lookups, naming
 * and destruction through it. Attach has to run first, because the forwarding members go through
 * gameObject, which throws until the link is set. Instantiate instead works on the current
 * runtime's scene.
 */
namespace Sawdust.Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    /// <summary>
    /// Written only by Attach, so destruction does not clear it; IsDestroyed has to be checked
    /// separately.
    /// </summary>
    private GameObject? _gameObject;
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public bool IsDestroyed { get; internal set; }
    internal long sequence;
    /// <summary>Its place in the order its scene made components in: the same in every run of a replay.</summary>
    public long creationOrder => sequence;

    internal void Attach(GameObject go) => _gameObject = go;
    /// <summary>
    /// Lets Behaviour.enabled be set before attachment without hitting the throw in gameObject.
    /// </summary>
    internal bool IsAttached => _gameObject != null;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>
    /// On false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class { component = GetComponent<T>()!; return component != null; }

    public static void Destroy(GameObject? go) { if (go != null && !go.IsDestroyed) go.scene.Destroy(go); }
    /// <summary>
    /// Null or already destroyed components are ignored, but a live one must be attached, since its
    /// owner's scene does the work.
    /// </summary>
    public static void Destroy(Component? c) { if (c != null && !c.IsDestroyed) c.gameObject.scene.Destroy(c); }

    public static GameObject Instantiate(Template template, Transform? parent = null) => Runtime.Current.scene.Instantiate(template, parent);
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Runtime.Current.scene.Instantiate(template, position, rotation, parent);

    /// <summary>Override to tear down resources when the owner is destroyed; called for every component type.</summary>
    internal virtual void OnComponentDestroyed() { }

    /// <summary>
    /// Reads the field, not the property, so an unattached component can still be printed.
    /// </summary>
    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.name} ({GetType().Name})";
}

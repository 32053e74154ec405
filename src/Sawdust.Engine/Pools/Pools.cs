using System.Numerics;

namespace Sawdust.Engine.Pools;

/// <summary>
/// A free list of objects with create, take, release and discard callbacks. Taking returns the object released last,
/// or a new one. Releasing an object that is already free is ignored, so no object is ever handed out twice.
/// </summary>
public sealed class FreeList<T> where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onTake;
    private readonly Action<T>? _onRelease;
    private readonly Action<T>? _onDiscard;
    private readonly Stack<T> _free;
    private readonly HashSet<T> _freeSet = new(ReferenceEqualityComparer.Instance);
    public int maxFree { get; }
    public int countInactive => _free.Count;
    public int countAll { get; private set; }

    public FreeList(Func<T> create, Action<T>? onTake = null, Action<T>? onRelease = null, Action<T>? onDiscard = null, int initialCapacity = 10, int maxFree = 10000)
    {
        _create = create;
        _onTake = onTake;
        _onRelease = onRelease;
        _onDiscard = onDiscard;
        _free = new Stack<T>(Math.Max(0, initialCapacity));
        this.maxFree = Math.Max(1, maxFree);
    }

    public T Take()
    {
        T item;
        if (_free.Count > 0)
        {
            item = _free.Pop();
            _freeSet.Remove(item);
        }
        else
        {
            item = _create();
            countAll++;
        }
        _onTake?.Invoke(item);
        return item;
    }

    /// <summary>Gives an object back; false when it was already free (nothing happens then).</summary>
    public bool Release(T item)
    {
        if (_freeSet.Contains(item)) return false;
        _onRelease?.Invoke(item);
        if (_free.Count >= maxFree)
        {
            countAll--;
            _onDiscard?.Invoke(item);
            return true;
        }
        _free.Push(item);
        _freeSet.Add(item);
        return true;
    }

    public void Clear()
    {
        while (_free.Count > 0) _onDiscard?.Invoke(_free.Pop());
        _freeSet.Clear();
    }
}

/// <summary>
/// The scene's pools of template copies: made in advance, handed out active at a position, taken back inactive.
/// A copy given back twice is ignored, so it is never handed out twice.
/// </summary>
public sealed class ScenePool : ISceneService
{
    private sealed class Entry
    {
        public readonly Stack<GameObject> free = new();
        public readonly HashSet<GameObject> freeSet = new();
        public int made;
    }

    private readonly Dictionary<Template, Entry> _pools = new();
    private readonly Dictionary<GameObject, Template> _owner = new();
    private Scene _scene = null!;
    private GameObject? _root;

    public void Attach(Scene scene) { _scene = scene; }

    private Transform Root
    {
        get
        {
            if (_root == null || _root.IsDestroyed)
            {
                _root = new GameObject(_scene, "[Pool]", new Transform(), null);
            }
            return _root.transform;
        }
    }

    public int FreeCount(Template t) => _pools.TryGetValue(t, out var e) ? e.free.Count : 0;
    public int MadeCount(Template t) => _pools.TryGetValue(t, out var e) ? e.made : 0;

    /// <summary>Makes n inactive copies in advance.</summary>
    public void CreatePool(Template template, int count)
    {
        var e = EntryOf(template);
        for (int i = 0; i < count; i++)
        {
            var go = Make(template, e);
            go.SetActive(false);
            e.free.Push(go);
            e.freeSet.Add(go);
        }
    }

    private Entry EntryOf(Template t)
    {
        if (!_pools.TryGetValue(t, out var e)) _pools[t] = e = new Entry();
        return e;
    }

    private GameObject Make(Template t, Entry e)
    {
        var go = _scene.Instantiate(t, Root);
        _owner[go] = t;
        e.made++;
        return go;
    }

    /// <summary>An active copy at the position, with the rotation, under the parent (the pool's own root when none).</summary>
    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var e = EntryOf(template);
        GameObject go;
        while (true)
        {
            if (e.free.Count == 0) { go = Make(template, e); break; }
            go = e.free.Pop();
            e.freeSet.Remove(go);
            if (!go.IsDestroyed) break;
        }
        go.transform.SetParent(parent ?? Root, false);
        go.transform.SetPositionAndRotation(position, rotation);
        go.SetActive(true);
        return go;
    }

    /// <summary>Takes a copy back, inactive. Copies the pool did not make, or already free, are ignored.</summary>
    public bool Despawn(GameObject go)
    {
        if (go.IsDestroyed || !_owner.TryGetValue(go, out var t)) return false;
        var e = _pools[t];
        if (e.freeSet.Contains(go)) return false;
        go.SetActive(false);
        go.transform.SetParent(Root, false);
        e.free.Push(go);
        e.freeSet.Add(go);
        return true;
    }
}

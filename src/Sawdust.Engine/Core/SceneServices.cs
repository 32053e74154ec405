/*
 * Holds one instance of each service type for a scene: Get builds and attaches it on first
 * request, TryGet only looks, and Dispose disposes those that are IDisposable and empties the
 * table.
 */
namespace Sawdust.Engine;

/// <summary>Services that belong to one scene and go with it: pools and registries keyed by type.</summary>
public sealed class SceneServices
{
    private readonly Scene _scene;
    private readonly Dictionary<Type, object> _services = new();

    internal SceneServices(Scene scene) { _scene = scene; }

    public T Get<T>() where T : class, ISceneService, new()
    {
        if (!_services.TryGetValue(typeof(T), out var s))
        {
            var made = new T();
            // Attach runs before the instance is stored, so if it throws, the next Get builds a
            // new one.
            made.Attach(_scene);
            _services[typeof(T)] = s = made;
        }
        return (T)s;
    }

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void Dispose()
    {
        foreach (var s in _services.Values) (s as IDisposable)?.Dispose();
        _services.Clear();
    }
}

public interface ISceneService
{
    void Attach(Scene scene);
}

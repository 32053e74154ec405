using System.Numerics;

namespace Sawdust.Engine.CameraRig;

/// <summary>What a virtual camera asks of the real one: a pose and a vertical field of view.</summary>
public readonly record struct CameraState(Vector3 position, Quaternion rotation, float fieldOfView)
{
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.position, b.position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.rotation, b.rotation, t)),
        a.fieldOfView + (b.fieldOfView - a.fieldOfView) * t);
}

/// <summary>The scene's enabled virtual cameras, in the order they were enabled.</summary>
public sealed class CameraRigRegistry : ISceneService
{
    private readonly List<VirtualCamera> _cameras = new();
    private long _stamp;

    public IReadOnlyList<VirtualCamera> cameras => _cameras;

    public void Attach(Scene scene) { }

    internal void Add(VirtualCamera c)
    {
        c.enableStamp = ++_stamp;
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(VirtualCamera c) => _cameras.Remove(c);

    /// <summary>The enabled camera with the highest priority, the most recently enabled on ties; null when none may be live.</summary>
    public VirtualCamera? Choose()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
        {
            if (!c.isActiveAndEnabled || !c.IsReady) continue;
            if (best == null || c.priority > best.priority || c.priority == best.priority && c.enableStamp > best.enableStamp) best = c;
        }
        return best;
    }
}

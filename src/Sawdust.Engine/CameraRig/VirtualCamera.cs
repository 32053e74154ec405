using System.Numerics;

namespace Sawdust.Engine.CameraRig;

/// <summary>
/// A pose the main camera can take. The <see cref="CameraBrain"/> puts the real camera where the live one is: the
/// enabled virtual camera with the highest priority. A framing component on the same object places it relative to
/// <see cref="follow"/>; without one, or without a target, it keeps the pose of its own object.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public int priority = 10;
    /// <summary>What the framing component keeps in view.</summary>
    public Transform? follow;
    /// <summary>When set, the camera turns to face it after framing.</summary>
    public Transform? lookAt;
    public float fieldOfView = 40f;
    /// <summary>Stays out of the choice while it has no follow target (a gameplay camera waiting for its player).</summary>
    public bool needsFollow;

    internal long enableStamp;
    private CameraFraming? _framing;
    private bool _framingLooked;
    private Transform? _lastFollow;
    private bool _fresh = true;

    /// <summary>The framing component on this object, if any.</summary>
    public CameraFraming? framing
    {
        get
        {
            if (!_framingLooked || _framing != null && _framing.IsDestroyed) { _framing = GetComponent<CameraFraming>(); _framingLooked = true; }
            return _framing;
        }
    }

    public bool HasFollow => follow != null && !follow.IsDestroyed;
    public bool IsReady => !needsFollow || HasFollow;

    /// <summary>The pose this camera asks for now.</summary>
    public CameraState State => new(transform.position, transform.rotation, fieldOfView);

    protected internal override void OnEnable()
    {
        gameObject.scene.services.Get<CameraRigRegistry>().Add(this);
        _fresh = true;
    }

    protected internal override void OnDisable() => gameObject.scene.services.Get<CameraRigRegistry>().Remove(this);

    /// <summary>Jumps to the framed pose on the next update, skipping the damping.</summary>
    public void Snap() => _fresh = true;

    /// <summary>Moves this camera's object to its framed pose for a step of <paramref name="dt"/> seconds.</summary>
    public void UpdateState(float dt)
    {
        var target = HasFollow ? follow : null;
        if (target != _lastFollow) { _lastFollow = target; _fresh = true; }
        var f = framing;
        if (target != null && f != null && f.enabled)
        {
            var (pos, rot) = f.Frame(this, target, transform.position, dt, _fresh);
            transform.SetPositionAndRotation(pos, rot);
        }
        if (lookAt != null && !lookAt.IsDestroyed) transform.LookAt(lookAt.position);
        _fresh = false;
    }
}

/// <summary>Places a virtual camera relative to its follow target.</summary>
public abstract class CameraFraming : Behaviour
{
    /// <summary>The pose for this step, from the camera's pose of the last step; <paramref name="snap"/> skips any smoothing.</summary>
    public abstract (Vector3 position, Quaternion rotation) Frame(VirtualCamera camera, Transform target, Vector3 current, float dt, bool snap);
}

/// <summary>
/// Looks at the target from a fixed angle and a set distance, smoothing the camera's travel per axis of its own view.
/// </summary>
public sealed class FramingTransposer : CameraFraming
{
    /// <summary>Distance from the target along the view direction.</summary>
    public float cameraDistance = 20f;
    /// <summary>The view's fixed rotation (pitch, yaw, roll in degrees).</summary>
    public Vector3 viewAngles = new(55f, 0f, 0f);
    /// <summary>Seconds to close about 95% of a gap, along the view's right, up and forward axes; 0 follows at once.</summary>
    public Vector3 damping = new(0.3f, 0.3f, 0.3f);
    /// <summary>Where the target sits on the screen, 0..1 from the left and from the top.</summary>
    public float screenX = 0.5f;
    public float screenY = 0.5f;
    /// <summary>Added to the target's position before framing, in world space.</summary>
    public Vector3 trackedObjectOffset;

    /// <summary>3 time constants: exp(-3) leaves about 5% of a gap.</summary>
    private const float TimeConstants = 3f;

    public Quaternion viewRotation => MathUtil.FromEuler(viewAngles);

    /// <summary>The undamped pose for a target point.</summary>
    public Vector3 DesiredPosition(VirtualCamera camera, Vector3 targetPoint)
    {
        var rot = viewRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var pos = targetPoint - forward * cameraDistance;
        if (screenX != 0.5f || screenY != 0.5f)
        {
            // Shift the camera so the target lands at (screenX, screenY) at the camera distance.
            float tanY = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
            var s = gameObject.scene.runtime.screen;
            float aspect = s.height > 0 ? s.width / (float)s.height : 1f;
            float nx = (screenX - 0.5f) * 2f, ny = (0.5f - screenY) * 2f;
            pos -= right * (nx * cameraDistance * tanY * aspect) + up * (ny * cameraDistance * tanY);
        }
        return pos;
    }

    public override (Vector3 position, Quaternion rotation) Frame(VirtualCamera camera, Transform target, Vector3 current, float dt, bool snap)
    {
        var rot = viewRotation;
        var desired = DesiredPosition(camera, target.position + trackedObjectOffset);
        if (snap || dt <= 0f) return (snap ? desired : current, rot);
        // Smooth in the view's own axes so each can lag differently.
        var inv = Quaternion.Inverse(rot);
        var gap = Vector3.Transform(desired - current, inv);
        gap = new Vector3(Keep(gap.X, damping.X, dt), Keep(gap.Y, damping.Y, dt), Keep(gap.Z, damping.Z, dt));
        return (desired - Vector3.Transform(gap, rot), rot);
    }

    /// <summary>The part of a gap left after a step: exact exponential decay, the same path at any frame rate.</summary>
    private static float Keep(float gap, float seconds, float dt) => seconds <= 0f ? 0f : gap * MathF.Exp(-TimeConstants * dt / seconds);
}

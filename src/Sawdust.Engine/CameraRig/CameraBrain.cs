using Sawdust.Engine.Rendering;
using Sawdust.Engine.Tweening;

namespace Sawdust.Engine.CameraRig;

/// <summary>
/// Sits on the object of the real camera. After the frame's updates it picks the live virtual camera, lets the
/// virtual cameras frame their targets, and puts the real camera (and its field of view) where the live one is,
/// blending from the previous live camera when the choice changes.
/// </summary>
[CreationGroup(-500)]
public sealed class CameraBrain : Behaviour
{
    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float blendTime = 0.8f;
    public Ease blendEase = Ease.InOutQuad;

    private Camera? _camera;
    private VirtualCamera? _live;
    // The blend runs from a camera that keeps moving, or from a frozen pose when a blend was cut short.
    private VirtualCamera? _fromCamera;
    private CameraState _fromState;
    private float _blendElapsed;
    private bool _blending;

    public VirtualCamera? liveCamera => _live;
    public bool IsBlending => _blending;
    /// <summary>0 at the start of a blend, 1 at its end (1 when not blending).</summary>
    public float BlendProgress => _blending && blendTime > 0f ? Math.Clamp(_blendElapsed / blendTime, 0f, 1f) : 1f;

    protected internal override void Awake() => _camera = GetComponent<Camera>();

    protected internal override void LateUpdate() => Step(Time.deltaTime);

    /// <summary>One step of the rig: choose, frame, blend, apply.</summary>
    public void Step(float dt)
    {
        var registry = gameObject.scene.services.Get<CameraRigRegistry>();
        var cams = registry.cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].isActiveAndEnabled) cams[i].UpdateState(dt);

        var chosen = registry.Choose();
        if (chosen != _live)
        {
            if (_live != null && chosen != null && blendTime > 0f)
            {
                if (_blending) { _fromState = Current(); _fromCamera = null; }
                else { _fromCamera = _live; _fromState = _live.State; }
                _blending = true;
                _blendElapsed = 0f;
            }
            else _blending = false;
            _live = chosen;
        }
        else if (_blending) _blendElapsed += dt;

        if (_blending && _blendElapsed >= blendTime - 1e-5f) { _blending = false; _fromCamera = null; }
        if (_live != null) Apply(Current());
    }

    private CameraState Current()
    {
        var to = _live!.State;
        if (!_blending) return to;
        if (_fromCamera != null && !_fromCamera.IsDestroyed && _fromCamera.isActiveAndEnabled) _fromState = _fromCamera.State;
        return CameraState.Lerp(_fromState, to, Easing.Evaluate(blendEase, BlendProgress));
    }

    private void Apply(in CameraState s)
    {
        transform.SetPositionAndRotation(s.position, s.rotation);
        if (_camera != null && !_camera.IsDestroyed) _camera.fieldOfView = s.fieldOfView;
    }
}

using Sawdust.Engine.CameraRig;
using Sawdust.Game.GameState;
using Sawdust.Game.Popup;

namespace Sawdust.Game.Cameras;

/// <summary>
/// Turns its object (a showcase) by horizontal drags, with inertia after release, while the game is in its state;
/// its own virtual camera is the live one exactly then. Speeds and decay are per 1/60 s frame, applied so that a
/// drag and a spin turn the same angle at any frame rate.
/// </summary>
public sealed class OrbitComponent : MonoComponent
{
    public EGameState state;
    /// <summary>Factor on the spin speed per 1/60 s after release.</summary>
    public float decay = 0.9f;
    /// <summary>Below this speed the spin stops.</summary>
    public float threshold = 1f;
    /// <summary>Turns a drag's pixels per 1/60 s into degrees per second.</summary>
    public float sensitivity = 20f;
    public VirtualCamera? virtualCamera;
    public bool isActive;
    public bool isRotating;
    public float currentSpeed;
    public Vector2 lastPosition;

    private const float ReferenceStep = 1f / 60f;

    protected override void Awake() => Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);

    public void OnStateChanged(EGameState inputState)
    {
        isRotating = false;
        isActive = inputState == state;
        if (virtualCamera != null) virtualCamera.priority = isActive ? 100 : 0;
    }

    private static bool PopupOpen()
    {
        var p = PopupSystem.i;
        if (p == null) return false;
        var panel = p.GetPopup();
        return panel != null && !panel.IsDestroyed && panel.IsOpen();
    }

    protected override void Update()
    {
        if (!isActive) return;
        if (PopupOpen())
        {
            // The pop-up takes the pointer: a drag under way ends here, its release will not reach us.
            isRotating = false;
            return;
        }
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        // Pixels per frame as they would be at 60 frames a second.
        float perReference = ReferenceStep / dt;
        var pointer = Input.mousePosition;
        if (!isRotating && Input.GetMouseButtonDown(0)) OnDragPressed();
        if (isRotating && Input.GetMouseButtonUp(0))
        {
            OnDragReleased();
            currentSpeed = sensitivity * -(pointer.X - lastPosition.X) * perReference;
        }

        float applied;
        if (isRotating)
        {
            currentSpeed = sensitivity * -(pointer.X - lastPosition.X) * perReference;
            lastPosition = pointer;
            applied = -currentSpeed;
        }
        else if (MathF.Abs(currentSpeed) > threshold)
        {
            currentSpeed *= MathF.Pow(decay, dt / ReferenceStep);
            applied = -currentSpeed;
        }
        else
        {
            currentSpeed = 0f;
            return;
        }
        // Yaw is the outermost of the Euler angles: turning about the parent's up leaves pitch and roll alone.
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, applied * dt * MathUtil.Deg2Rad) * transform.localRotation;
    }

    public void OnDragPressed()
    {
        isRotating = true;
        lastPosition = Input.mousePosition;
    }

    public void OnDragReleased() => isRotating = false;
}

/*
 * Turns pointer input into steering axes. The base class polls the pointer each frame: an accepted
 * press starts a hold, the drag offset from the background becomes Horizontal and Vertical, and a
 * lift ends the hold through OnRelease. The game's joystick limits presses to gameplay, ends its
 * hint on the first one and raises events after the base class has done its work. Readers poll the
 * axes, and other features call Show to turn the stick off or on.
 */
using Sawdust.Game.GameState;
using Sawdust.Game.Tutorial;

namespace Sawdust.Game.Vehicle;

/// <summary>
/// A floating joystick: a press anywhere on the play area (not on a button) places it under the pointer,
/// dragging steers; the axes run from -1 to 1.
/// </summary>
public class FloatingJoystick : MonoComponent
{
    public RectTransform background = null!;
    public RectTransform handle = null!;
    /// <summary>Handle travel in reference pixels.</summary>
    public float handleRange = 110f;
    /// <summary>
    /// Measured on the axis, not in pixels: with a range of 110 it covers the first 8.8 pixels.
    /// </summary>
    public float deadZone = 0.08f;

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public bool IsHeld { get; private set; }

    protected override void Start() => background.gameObject.SetActive(false);

    protected override void Update()
    {
        var input = gameObject.scene.runtime.input;
        // Only a new press that began off the UI starts a hold, so dragging out of a button
        // doesn't steer.
        if (!IsHeld && input.pointerDown && AcceptsPress() && !EventSystem.current.pressStartedOverUI && !EventSystem.current.IsPointerOverUI)
        {
            IsHeld = true;
            OnPress(input.pointerDownPosition);
        }
        if (!IsHeld) return;
        var parent = (RectTransform)background.parent!;
        if (parent.ScreenPointToLocalPoint(input.pointerPosition, out var local))
        {
            var d = local - PivotLocal();
            float len = d.Length();
            // With a range of 110, a drag of 220 is cut to 110 and gives axis 1, and a drag of 55
            // gives 0.5. A drag of 5 gives 0.045, which the dead zone turns to 0 although the
            // handle still moves.
            var clamped = len > handleRange ? d / len * handleRange : d;
            handle.anchoredPosition = clamped;
            var axis = clamped / handleRange;
            if (axis.Length() < deadZone) axis = Vector2.Zero;
            Horizontal = axis.X;
            Vertical = axis.Y;
        }
        // Checked after the axes are set, so the zeros written on release are the last word. A
        // pointer no longer held ends the steering even without a pointerUp.
        if (input.pointerUp || !input.pointerHeld)
        {
            IsHeld = false;
            OnRelease();
        }
    }

    /// <summary>Whether a press may start steering now.</summary>
    protected virtual bool AcceptsPress() => true;

    /// <summary>
    /// The same coordinates that OnPress stores, so the pressed point itself gives an offset of
    /// zero.
    /// </summary>
    private Vector2 PivotLocal() => background.anchoredPosition;

    protected virtual void OnPress(Vector2 screen)
    {
        var parent = (RectTransform)background.parent!;
        background.gameObject.SetActive(true);
        // If the point can't be mapped to the parent, the background appears at its previous
        // place.
        if (parent.ScreenPointToLocalPoint(screen, out var local)) background.anchoredPosition = local;
        handle.anchoredPosition = Vector2.Zero;
    }

    protected virtual void OnRelease() => ReleaseInput();

    /// <summary>Input back to zero, handle centred, background hidden.</summary>
    protected void ReleaseInput()
    {
        // Ends the hold as well, so a finger that stays down can't go on steering; it takes a new
        // press.
        IsHeld = false;
        Horizontal = 0;
        Vertical = 0;
        handle.anchoredPosition = Vector2.Zero;
        background.gameObject.SetActive(false);
    }
}

/// <summary>The game's joystick: a hint pulse until the first touch, shown and hidden by other features.</summary>
public sealed class GameplayJoystick : FloatingJoystick
{
    private static readonly RuntimeLocal<GameplayJoystick> _i = new();
    public static GameplayJoystick i { get => _i.Value!; private set => _i.Value = value; }
    public RectTransform? hint;
    private bool _hintPlaying;

    private static readonly RuntimeLocal<Action> _onJoystickDown = new();

    public static event Action? OnJoystickDown { add => _onJoystickDown.Value += value; remove => _onJoystickDown.Value -= value; }
    private static readonly RuntimeLocal<Action> _onJoystickUp = new();
    public static event Action? OnJoystickUp { add => _onJoystickUp.Value += value; remove => _onJoystickUp.Value -= value; }

    protected override void Awake()
    {
        i = this;
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
    }

    /// <summary>The hint shows only over the play area, not under the menu screens.</summary>
    private void OnStateChanged(EGameState inputState)
    {
        // Once the hint has been stopped, a return to gameplay doesn't bring it back.
        if (_hintPlaying && hint != null) hint.gameObject.SetActive(inputState == EGameState.Gameplay);
    }

    protected override void Start()
    {
        base.Start();
        if (hint != null)
        {
            hint.gameObject.SetActive(GameSystem.i == null || GameSystem.i.IsCurrentState(EGameState.Gameplay));
            _hintPlaying = true;
            // The pulse loops without end, so StopHint has to kill it.
            hint.TweenScale(1.15f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetRealTime();
        }
        // Has to follow the block above, since StopHint does nothing until the hint is marked as
        // playing.
        if (TutorialSystem.i == null) StopHint();
    }

    private void StopHint()
    {
        if (!_hintPlaying || hint == null) return;
        _hintPlaying = false;
        Tweens.Kill(hint);
        hint.gameObject.SetActive(false);
    }

    protected override bool AcceptsPress() => GameSystem.i != null && GameSystem.i.IsCurrentState(EGameState.Gameplay);

    protected override void OnPress(Vector2 screen)
    {
        base.OnPress(screen);
        StopHint();
        _onJoystickDown.Value?.Invoke();
    }

    protected override void OnRelease()
    {
        // The base call zeroes the axes first, so listeners already read a stick at rest.
        base.OnRelease();
        _onJoystickUp.Value?.Invoke();
    }

    /// <summary>Shows or hides the joystick; input goes back to zero without a release event.</summary>
    public void Show(bool value)
    {
        gameObject.SetActive(value);
        // Runs for true as well: the stick comes back centred, with its background hidden until
        // the next press.
        ReleaseInput();
    }

    public void Reset() => ReleaseInput();
    /// <summary>
    /// Tests the background, so it is true during a hold and not merely while the joystick is
    /// shown.
    /// </summary>
    public bool IsActive() => background.gameObject.activeSelf;
}

/*
 * Runs the open and close cycle of a full-screen view. Awake finds the canvas and turns it off,
 * Show turns it on and scales the listed elements up, and Hide scales them down until OnHidden
 * turns the canvas off again. The isOpen flag flips before the tweens start, so it tells which way
 * the screen is heading, not whether the motion is over. BackgroundScreen wraps the same cycle and
 * adds a colour fade behind it.
 */
using Sawdust.Game.GameState;

namespace Sawdust.Game.Screens;

/// <summary>
/// A full-screen view bound to one game state, on an object with its own canvas and a canvas group that takes touches.
/// Shown by scaling its elements up one after the other, hidden by scaling them down.
/// </summary>
public class MonoScreen : MonoComponent
{
    public EGameState screenType;
    /// <summary>
    /// ScreensSystem ignores a state change to a screen where this is false; such a screen has to
    /// be shown by an explicit call.
    /// </summary>
    public bool isAutomatic = true;
    /// <summary>
    /// Turns the canvas off as soon as Hide is called, so the scale-down runs unseen.
    /// </summary>
    public bool isQuickHide;
    public bool isDelayingLast;
    public List<RectTransform> transformsToTween = new();
    public bool isOpen;
    public Canvas canvas = null!;
    public CanvasGroup graphicRaycaster = null!;
    public float tweenScale = 0.7f;
    public float tweenScaleTime = 0.2f;
    public float tweenDelayTime;
    public float tweenBaseDelayTime;

    /// <summary>Extra delay of the last element's scale-in when <see cref="isDelayingLast"/>.</summary>
    public const float LastElementDelay = 2.4f;

    private static readonly RuntimeLocal<Action<MonoScreen>> _onScreenShown = new();

    public static event Action<MonoScreen>? OnScreenShown { add => _onScreenShown.Value += value; remove => _onScreenShown.Value -= value; }
    private static readonly RuntimeLocal<Action<MonoScreen>> _onScreenHidden = new();
    public static event Action<MonoScreen>? OnScreenHidden { add => _onScreenHidden.Value += value; remove => _onScreenHidden.Value -= value; }

    /// <summary>
    /// Scale-down tweens still to finish; the one that brings this to zero turns the canvas off.
    /// </summary>
    private int _pendingHides;

    protected override void Awake()
    {
        // The canvas must already be on the object, while a missing canvas group is added here.
        canvas = gameObject.GetComponent<Canvas>() ?? throw new InvalidOperationException($"[{name}] A screen needs a canvas.");
        graphicRaycaster = gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        SetCanvas(false);
    }

    protected override void Start() { }
    protected override void OnDestroy() { }

    public bool IsOpen() => isOpen;
    public bool IsAutomatic() => isAutomatic;
    public Canvas GetCanvas() => canvas;
    public EGameState GetScreenType() => screenType;

    public virtual void Show(bool inputIsInstant)
    {
        if (isOpen) return;
        isOpen = true;
        // Drops the count of a hide that was cut short by this reopening.
        _pendingHides = 0;
        SetCanvas(true);
        int n = transformsToTween.Count;
        for (int k = 0; k < n; k++)
        {
            var element = transformsToTween[k];
            element.gameObject.SetActive(true);
            element.localScale = new System.Numerics.Vector3(tweenScale);
            Tweens.Kill(element);
            // Delays grow with the list order: with a step of 0.08 and no base delay, three
            // elements start at 0, 0.08 and 0.16 seconds. With isDelayingLast the third would
            // start at 2.56.
            float delay = tweenBaseDelayTime + tweenDelayTime * k + (isDelayingLast && k == n - 1 ? LastElementDelay : 0f);
            element.TweenScale(1f, inputIsInstant ? 0f : tweenScaleTime)
                .SetEase(Ease.OutBack)
                .SetDelay(inputIsInstant ? 0f : delay)
                .SetUpdate(true);
        }
        _onScreenShown.Value?.Invoke(this);
    }

    public virtual void Hide(bool inputIsInstant)
    {
        if (!isOpen) return;
        isOpen = false;
        if (isQuickHide) OnHidden();
        // Set to the full count before any tween starts, because each completion callback counts
        // down from it.
        _pendingHides = transformsToTween.Count;
        foreach (var element in transformsToTween)
        {
            Tweens.Kill(element);
            var e = element;
            // An element already shrunk below the hidden size (a pick's title) does not grow back on the way out.
            float to = MathF.Min(tweenScale, element.localScale.X);
            element.TweenScale(to, inputIsInstant ? 0f : tweenScaleTime)
                .SetEase(Ease.InBack)
                .SetUpdate(true)
                .OnComplete(() =>
                {
                    e.gameObject.SetActive(false);
                    // The isOpen test keeps a late callback from switching off a screen that has
                    // been shown again.
                    if (--_pendingHides == 0 && !isQuickHide && !isOpen) OnHidden();
                });
        }
        // With no elements to shrink no callback ever comes, so the canvas is turned off here.
        if (_pendingHides == 0 && !isQuickHide) OnHidden();
        _onScreenHidden.Value?.Invoke(this);
    }

    public virtual void OnHidden() => SetCanvas(false);

    /// <summary>For screens that open in their own way.</summary>
    protected void RaiseShown() => _onScreenShown.Value?.Invoke(this);

    private void SetCanvas(bool on)
    {
        canvas.enabled = on;
        graphicRaycaster.blocksRaycasts = on;
    }
}

/// <summary>A screen over a full-screen background that fades in and out.</summary>
public class BackgroundScreen : MonoScreen
{
    public Image backgroundImage = null!;
    public Color defaultColor;
    public float tweenTime = 0.4f;

    public BackgroundScreen()
    {
        tweenScale = 0.7f;
        tweenScaleTime = 0.2f;
    }

    protected override void Awake()
    {
        base.Awake();
        // Keeps the colour set up in the scene as the fade's target before the image is made
        // transparent.
        defaultColor = backgroundImage.color;
        backgroundImage.color = new Color(0, 0, 0, 0);
    }

    public override void Show(bool inputIsInstant)
    {
        // Repeats the base check, since the base method returns without a sign and the fade would
        // start over on an open screen.
        if (isOpen) return;
        base.Show(false);
        Tweens.Kill(backgroundImage);
        backgroundImage.TweenColor(defaultColor, inputIsInstant ? 0f : tweenTime).SetEase(Ease.Linear).SetDelay(tweenBaseDelayTime);
    }

    public override void Hide(bool inputIsInstant)
    {
        if (!isOpen) return;
        base.Hide(false);
        Tweens.Kill(backgroundImage);
        backgroundImage.TweenColor(new Color(0, 0, 0, 0), inputIsInstant ? 0f : tweenTime).SetEase(Ease.Linear);
    }
}

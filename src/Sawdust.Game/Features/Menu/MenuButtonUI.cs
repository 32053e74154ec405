/*
 * Runs one menu button from tap to highlight. Awake collects the components, decides the lock from
 * the player level and subscribes to state changes. A tap goes to OnButtonClicked, which asks
 * GameSystem for the new state; the highlight is not set there but follows from OnStateChanged, so
 * it also tracks state changes that no tap caused. The static OnButtonUsed event tells listeners
 * such as MenuPanelUI that a tap was accepted.
 */
using Sawdust.Game.GameState;
using Sawdust.Game.Screens;
using Sawdust.Game.Sound;
using Sawdust.Game.World;

namespace Sawdust.Game.Menu;

/// <summary>One button of the menu bar: selects its state once the player level reaches its required level.</summary>
public sealed class MenuButtonUI : MonoComponent
{
    public int levelRequired;
    public EGameState state;
    public Color activeColor;
    public Color inactiveColor;
    public Image lockerImage = null!;
    public Text lockerText = null!;
    public Image icon = null!;
    public Text text = null!;
    public bool isActive;
    public Image background = null!;
    public Button button = null!;
    public RectTransform rectTransform = null!;
    public RectTransform iconTransform = null!;
    public float tweenTime = 0.4f;
    /// <summary>The badge counting what waits behind this button, if it has one.</summary>
    public HintLabelUI? hintLabel;

    public static readonly Vector2 ActiveSize = new(248, 160);
    public static readonly Vector2 InactiveSize = new(160, 160);
    public static readonly Vector2 ActiveIconPosition = new(0, 64);
    /// <summary>
    /// Multiplies the icon's own alpha: 1 becomes 0.45, and 0.5 becomes 0.225.
    /// </summary>
    public const float LockedIconAlpha = 0.45f;

    private static readonly RuntimeLocal<Action<MenuButtonUI>> _onButtonUsed = new();

    public static event Action<MenuButtonUI>? OnButtonUsed { add => _onButtonUsed.Value += value; remove => _onButtonUsed.Value -= value; }

    protected override void Awake()
    {
        // The Button and Image must already be on this object, and the icon, text and lock fields
        // filled in, before Awake runs.
        button = gameObject.GetComponent<Button>()!;
        background = gameObject.GetComponent<Image>()!;
        rectTransform = (RectTransform)transform;
        iconTransform = icon.rectTransform;
        lockerText.text = LockedLabel(text.text, levelRequired);
        // The level is compared once, here; from then on IsLocked reads whether the lock image's
        // object is active.
        bool locked = WorldSystem.i.GetLevel() < levelRequired;
        lockerImage.gameObject.SetActive(locked);
        // A locked button still shows, faintly behind its lock, what it opens.
        if (locked) icon.color = new Color(icon.color.r, icon.color.g, icon.color.b, icon.color.a * LockedIconAlpha);
        text.gameObject.SetActive(isActive);
        button.onClick.AddListener(OnButtonClicked);
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
    }

    protected override void OnDestroy() => button.onClick.RemoveAllListeners();

    public bool IsLocked() => lockerImage.gameObject.activeSelf;

    /// <summary>What a locked button reads under its lock: what it opens, and from which level.</summary>
    public static string LockedLabel(string inputName, int inputLevel) => $"{inputName}\nLevel {inputLevel}";

    public void OnButtonClicked()
    {
        // A tap on the current state's button, or on one ScreensSystem holds back, is dropped
        // without any feedback; a locked button gets past this check and answers with a small
        // refusal animation.
        if (GameSystem.i.IsCurrentState(state) || !ScreensSystem.i.IsButtonAvailable(button)) return;
        if (IsLocked())
        {
            rectTransform.NegativeFeedbackSmall();
            return;
        }
        GameSystem.i.SetGameState(state);
        HapticsSystem.i.VibrateClick();
        _onButtonUsed.Value?.Invoke(this);
    }

    public void OnStateChanged(EGameState inputState) => SetActive(inputState == state);

    public void SetActive(bool inputIsActive)
    {
        // isActive starts false, matching the inactive size and colour MenuScene builds with, so
        // the first call with false has nothing to animate.
        if (inputIsActive == isActive) return;
        isActive = inputIsActive;
        text.gameObject.SetActive(isActive);
        float t = tweenTime * 0.5f;
        Tweens.Kill(background);
        background.TweenColor(isActive ? activeColor : inactiveColor, t);
        Tweens.Kill(iconTransform);
        iconTransform.TweenAnchoredPosition(isActive ? ActiveIconPosition : Vector2.Zero, t);
        Tweens.Kill(rectTransform);
        rectTransform.TweenSizeDelta(isActive ? ActiveSize : InactiveSize, t);
    }
}

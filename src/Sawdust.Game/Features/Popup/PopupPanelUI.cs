/*
 * Animates a modal pop-up: Show fades the dimmer and scales the panel, while SetInformation only
 * swaps the content. Awake leaves it closed, inactive and scaled to zero. A confirm click does not
 * close the panel itself; it raises the static OnPopupClicked, and PopupSystem then runs its
 * pending action and decides whether to call Show(false).
 */
using Sawdust.Engine.Audio;
using Sawdust.Game.Screens;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Popup;

/// <summary>The modal pop-up: a dimmer, and a panel with an icon, a title, a description and one confirm button.</summary>
public sealed class PopupPanelUI : MonoComponent
{
    public Image icon = null!;
    public Text titleText = null!;
    public Text descriptionText = null!;
    public Button okButton = null!;
    public AudioClip? openSound;
    public AudioClip? closeSound;
    public Image background = null!;
    public RectTransform rectTransform = null!;
    public bool isOpen;
    public Color defaultColor;
    public float tweenTime = 0.4f;

    private static readonly RuntimeLocal<Action> _onPopupClicked = new();

    public static event Action? OnPopupClicked { add => _onPopupClicked.Value += value; remove => _onPopupClicked.Value -= value; }

    protected override void Awake()
    {
        // The open dimmer colour has to be read before the next line clears it, or opening would
        // fade to transparent.
        defaultColor = background.color;
        background.color = new Color(0, 0, 0, 0);
        gameObject.SetActive(false);
        rectTransform.localScale = Vector3.Zero;
        okButton.onClick.AddListener(OnButtonClicked);
    }

    protected override void OnDestroy() => okButton.onClick.RemoveAllListeners();

    public bool IsOpen() => isOpen;

    public void SetInformation(string inputTitle, string inputDescription, Sprite? inputIcon)
    {
        icon.sprite = inputIcon;
        icon.enabled = inputIcon != null;
        titleText.text = inputTitle;
        descriptionText.text = inputDescription;
    }

    public void Show(bool inputBool)
    {
        // Asking for the current state does nothing, so a pop-up requested while one is open just
        // gets new content, without a second sound or animation.
        if (inputBool == isOpen) return;
        isOpen = inputBool;
        Tweens.Kill(background);
        background.TweenColor(isOpen ? defaultColor : new Color(0, 0, 0, 0), tweenTime);
        if (isOpen)
        {
            SoundsSystem.i.Create2DSound(openSound, 1f, 1f);
            HapticsSystem.i.VibrateSoftPositive();
        }
        Tweens.Kill(rectTransform);
        // Both callbacks read isOpen when they run: the object is switched on as growing starts
        // and off only once shrinking has ended.
        rectTransform.TweenScale(isOpen ? 1f : 0f, tweenTime)
            .SetEase(isOpen ? Ease.OutBack : Ease.InBack)
            .OnStart(() => { if (isOpen) gameObject.SetActive(true); })
            .OnComplete(() => { if (!isOpen) gameObject.SetActive(false); });
    }

    public void OnButtonClicked()
    {
        if (!ScreensSystem.i.IsButtonAvailable(okButton)) return;
        SoundsSystem.i.Create2DSound(closeSound, 1f, 1f);
        HapticsSystem.i.VibrateSoftPositive();
        _onPopupClicked.Value?.Invoke();
    }
}

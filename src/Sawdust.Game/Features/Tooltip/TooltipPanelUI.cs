namespace Sawdust.Game.Tooltip;

/// <summary>The hint bubble: a rounded card with a tail up to its anchor, the hint's text and a confirm button.</summary>
public sealed class TooltipPanelUI : MonoComponent
{
    public Button button = null!;
    public Text description = null!;
    public RectTransform rectTransform = null!;
    public bool isOpen;
    public float tweenTime = 0.4f;

    protected override void Awake()
    {
        rectTransform = (RectTransform)transform;
        rectTransform.localScale = Vector3.Zero;
        gameObject.SetActive(false);
    }

    public Button GetButton() => button;
    public RectTransform GetRectTransform() => rectTransform;
    public bool IsOpen() => isOpen;

    /// <summary>Opens or closes the bubble; an instant close (another screen comes up) leaves no shrinking bubble over it.</summary>
    public void Show(bool inputOpen, bool inputIsInstant = false)
    {
        if (inputOpen == isOpen) return;
        isOpen = inputOpen;
        var rt = (RectTransform)transform;
        Tweens.Kill(rt);
        if (inputIsInstant && !isOpen)
        {
            rt.localScale = Vector3.Zero;
            gameObject.SetActive(false);
            return;
        }
        rt.TweenScale(isOpen ? 1f : 0f, tweenTime)
            .SetEase(isOpen ? Ease.OutBack : Ease.InBack)
            .OnStart(() => { if (isOpen) gameObject.SetActive(true); })
            .OnComplete(() => { if (!isOpen) gameObject.SetActive(false); });
    }

    /// <summary>The bubble's tail tip goes to the anchor.</summary>
    public void SetPosition(RectTransform inputAnchor) =>
        ((RectTransform)transform).SetScreenPosition(inputAnchor.GetScreenPosition());

    public void SetDescription(string inputText) => description.text = inputText;
}

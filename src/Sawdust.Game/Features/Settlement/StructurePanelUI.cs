/*
 * Shows one structure's state on its floating card and animates the delivered count. SetStructure
 * binds the card and must run before the other methods, which read the structure's record through
 * it. UpdateProgress moves the displayed number towards the record and ends in Complete, which
 * sets the final layout. An unlock arrives separately, through the static event of
 * StructureComponent.
 */
using Sawdust.Game.Items;
using Sawdust.Game.Pickup;

namespace Sawdust.Game.Settlement;

/// <summary>The card floating over an unlocked structure: title, delivered/required, the item icons and the production timer.</summary>
public sealed class StructurePanelUI : MonoComponent
{
    public StructureTimerUI timer = null!;
    public Text titleText = null!;
    public Text amountText = null!;
    public Image[] icons = [];
    /// <summary>
    /// The number on display, which lags behind the record while the count runs; the next count
    /// starts from it.
    /// </summary>
    public int currentProgress;
    public StructureConfig config = new();
    public StructureComponent structure = null!;
    public float tweenTime = 0.4f;
    public const float FullHeight = 150f, CompactHeight = 76f;

    protected override void Awake() => Subscribe(() => StructureComponent.OnStructureUnlocked += OnStructureUnlocked, () => StructureComponent.OnStructureUnlocked -= OnStructureUnlocked);

    public StructureTimerUI GetTimer() => timer;
    public StructureComponent GetStructure() => structure;
    public RectTransform rectTransform => (RectTransform)transform;

    public void SetStructure(StructureComponent inputStructure)
    {
        name = inputStructure.config.Title + " Panel UI";
        timer.name = inputStructure.config.Title + " Timer";
        config = inputStructure.config;
        structure = inputStructure;
        titleText.text = config.Title;
        currentProgress = structure.data.Progress.x;
        gameObject.SetActive(structure.IsUnlocked());
        timer.Initialize(structure);
        // A time of 0 writes the counter and applies the finished layout immediately, without a
        // tween.
        UpdateProgress(0f, null);
        var task = ItemsSystem.i.GetConfig(config.RequiredType);
        var sprite = task != null ? ItemIcons.Get(task) : null;
        foreach (var image in icons) image.sprite = sprite;
    }

    private string Counter(int shown) => NumbersExtension.FormatNumber(shown) + "/" + NumbersExtension.FormatNumber(structure.data.Progress.y);

    /// <summary>Counts the delivered amount up over <paramref name="inputTime"/> (at once for 0), then completes.</summary>
    public void UpdateProgress(float inputTime, Action? inputAction)
    {
        int x = structure.data.Progress.x;
        if (inputTime <= 0f || currentProgress == x)
        {
            currentProgress = x;
            amountText.text = Counter(x);
            Complete(inputAction);
            return;
        }
        // The tween below is tagged with amountText, so this stops an earlier count that would
        // otherwise write to the same text.
        Tweens.Kill(amountText);
        Tweens.Float(currentProgress, x, inputTime, v =>
            {
                currentProgress = (int)MathF.Round(v);
                amountText.text = Counter(currentProgress);
            })
            .SetTarget(amountText)
            .SetUpdate(true)
            .OnComplete(() =>
            {
                // Ends on the exact target taken when the count began, whatever the last rounded
                // step showed.
                currentProgress = x;
                amountText.text = Counter(x);
                Complete(inputAction);
            });
    }

    public void Complete(Action? inputAction)
    {
        var p = structure.data.Progress;
        // The callback runs before the card may be hidden below, and after the counter has its
        // final text.
        inputAction?.Invoke();
        amountText.gameObject.SetActive(p.x < p.y);
        // A built structure with nothing to claim keeps only its title.
        bool titleOnly = p.x >= p.y && config.ProductScript == null;
        // Only the height changes: an unfinished structure, or a built one with a product, gets
        // 150, and a built one without a product gets 76.
        rectTransform.sizeDelta = new Vector2(rectTransform.sizeDelta.X, titleOnly ? CompactHeight : FullHeight);
        if (p.x >= p.y && config.IsHideOnComplete) gameObject.SetActive(false);
    }

    public void OnStructureUnlocked(StructureComponent inputStructure)
    {
        // The event is shared by all structures, so each card reacts only to its own.
        if (inputStructure != structure) return;
        // Shrunk before it is activated, so the card does not flash at full size ahead of the
        // grow-in.
        transform.localScale = Vector3.Zero;
        gameObject.SetActive(true);
        Tweens.Kill(transform);
        transform.TweenScale(1f, tweenTime).SetEase(Ease.OutBack);
    }
}

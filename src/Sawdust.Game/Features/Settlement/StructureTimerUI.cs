/*
 * Drives the production countdown of a built structure and reports its completion and its clicks
 * through static events. Initialize binds a structure once, and without a product the timer stays
 * unbound and its other updates do nothing. StartTimer begins a new period, while UpdateTimer
 * redraws from the clock; nothing here runs it per frame, so the display moves only when it is
 * called.
 */
using Sawdust.Game.Screens;

namespace Sawdust.Game.Settlement;

/// <summary>A finished producer's timer on its panel: the time left or "CLAIM", a fill, and the claim button.</summary>
public sealed class StructureTimerUI : MonoComponent
{
    public Image? icon;
    public Image filler = null!;
    public Button button = null!;
    public Text text = null!;
    public Color claimColor = Color.white;
    public Color defaultColor = Color.white;
    public RectTransform rectTransform = null!;
    public bool isLoaded;
    /// <summary>
    /// Latches the completion event to once per period; StartTimer and a clock repair release it.
    /// </summary>
    public bool isCompleted;
    public StructureComponent? structure;

    private static readonly RuntimeLocal<Action<StructureTimerUI>> _onTimerClicked = new();
    public static event Action<StructureTimerUI>? OnTimerClicked { add => _onTimerClicked.Value += value; remove => _onTimerClicked.Value -= value; }
    private static readonly RuntimeLocal<Action<StructureTimerUI>> _onTimerCompleted = new();
    public static event Action<StructureTimerUI>? OnTimerCompleted { add => _onTimerCompleted.Value += value; remove => _onTimerCompleted.Value -= value; }

    protected override void Awake()
    {
        button.onClick.AddListener(OnButtonClicked);
    }

    protected override void OnDestroy() => button.onClick.RemoveAllListeners();

    public bool IsCompleted() => isCompleted;
    public RectTransform GetRectTransform() => rectTransform;
    public StructureComponent? GetStructure() => structure;

    private bool HasProduct => isLoaded && structure != null && structure.config.ProductScript != null;

    public void Initialize(StructureComponent inputStructure)
    {
        if (isLoaded || inputStructure.config.ProductScript == null) return;
        structure = inputStructure;
        isLoaded = true;
        if (icon != null)
        {
            icon.sprite = inputStructure.config.ProductIcon;
            icon.gameObject.SetActive(inputStructure.config.ProductIcon != null);
        }
        // A period that ran out before loading is thus still reported, by the first update that
        // finds the timer visible.
        isCompleted = false;
        UpdateTimer();
    }

    public void StartTimer()
    {
        if (!HasProduct) return;
        isCompleted = false;
        structure!.data.Start(structure.config.ProductPeriod, StructureTime.Now);
        UpdateTimer();
    }

    public void UpdateTimer()
    {
        if (!HasProduct) return;
        var data = structure!.data;
        gameObject.SetActive(data.IsBuilt());
        // While the timer or a parent is hidden, no completion is reported; it waits for a later
        // call.
        if (!gameObject.activeInHierarchy) return;
        var now = StructureTime.Now;
        // Comes before the drawing so that the text and fill use the renewed times.
        if (data.RepairClockBack(structure.config.ProductPeriod, now))
        {
            isCompleted = false;
            Log.Info($"[{structure.name}] The clock went back: {structure.config.Title} starts its production again.");
        }
        text.text = data.GetTimeLeft(now);
        filler.color = isCompleted ? claimColor : defaultColor;
        // Uses the same instant as the text, so both agree: 30 minutes into a 2 hour period they
        // read "1h 30m" and 0.25. A record never started reads "CLAIM" and 1, so it completes at
        // once.
        float progress = data.GetTimeProgress(now);
        filler.fillAmount = progress;
        if (progress >= 1f && !isCompleted)
        {
            isCompleted = true;
            _onTimerCompleted.Value?.Invoke(this);
        }
    }

    public void OnButtonClicked()
    {
        if (!ScreensSystem.i.IsButtonAvailable(button)) return;
        // Passed on whether or not the period is over; a listener can ask IsCompleted.
        _onTimerClicked.Value?.Invoke(this);
    }
}

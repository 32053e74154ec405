using System.Collections;
using Sawdust.Engine;
using Sawdust.Engine.Audio;
using Sawdust.Engine.UI;

namespace Sawdust.Game;

/// <summary>
/// Owns the one hint bubble: moves it to an anchor, shows it after a delay, and on its confirmation runs the pending
/// action (which sets that hint's flag in the save record). Reaching the finish confirms whatever is pending.
/// </summary>
[CreationGroup(-100)]
public sealed class TooltipSystem : MonoSystem
{
    public AudioClip? showSound;
    public AudioClip? clickSound;
    public TooltipPanelUI tooltipPanel = null!;
    public TooltipsData data = new();
    public Action? buttonAction;
    public RectTransform buttonTransform = null!;

    private static readonly RuntimeLocal<TooltipSystem> _i = new();
    public static TooltipSystem i { get => _i.Value!; private set => _i.Value = value; }

    private Coroutine? _pendingShow;

    protected override void Awake()
    {
        i = this;
        data = SaveSystem.i.data.TooltipData;
        buttonTransform = (RectTransform)tooltipPanel.GetButton().transform;
        tooltipPanel.GetButton().onClick.AddListener(OnTooltipClicked);
        GameSystem.OnStateChanged += OnStateChanged;
    }

    protected override void OnDestroy()
    {
        if (tooltipPanel != null && !tooltipPanel.IsDestroyed) tooltipPanel.GetButton().onClick.RemoveAllListeners();
        GameSystem.OnStateChanged -= OnStateChanged;
    }

    public TooltipsData GetData() => data;

    /// <summary>Moves the bubble to the anchor with the text and shows it after the delay; a pending hint is replaced.</summary>
    public void CreateTooltip(RectTransform inputAnchor, string inputText, float inputDelay, Action? inputAction)
    {
        buttonAction = inputAction;
        tooltipPanel.SetPosition(inputAnchor);
        tooltipPanel.SetDescription(inputText);
        CancelPendingShow();
        _pendingShow = StartCoroutine(ShowTooltipWithDelay(inputDelay));
    }

    private IEnumerator ShowTooltipWithDelay(float inputDelay)
    {
        yield return new WaitForSeconds(inputDelay);
        _pendingShow = null;
        tooltipPanel.Show(true);
        SoundsSystem.i.Create2DSound(showSound, Rand.Range(0.9f, 1.1f), 1f);
        HapticsSystem.i.VibrateClick();
    }

    private void CancelPendingShow()
    {
        _pendingShow?.Stop();
        _pendingShow = null;
    }

    /// <summary>A confirmation: runs the pending action once and closes the bubble; a show still waiting is cancelled.</summary>
    public void OnTooltipClicked()
    {
        if (!ScreensSystem.i.IsButtonAvailable(tooltipPanel.GetButton())) return;
        CancelPendingShow();
        var action = buttonAction;
        buttonAction = null;
        action?.Invoke();
        tooltipPanel.Show(false);
        SoundsSystem.i.Create2DSound(clickSound, Rand.Range(0.9f, 1.1f), 1f);
        HapticsSystem.i.VibrateSoftPositive();
        buttonTransform.PositiveFeedbackSmall();
    }

    private void OnStateChanged(EGameState inputState)
    {
        if (inputState == EGameState.Finish) OnTooltipClicked();
    }

    /// <summary>The hints confirmed so far, by name (the exit report's list).</summary>
    public static List<string> Shown(TooltipsData inputData)
    {
        var shown = new List<string>();
        if (inputData.IsHadTasksTooltip) shown.Add("tasks");
        if (inputData.IsHadTimerTooltip) shown.Add("timer");
        if (inputData.IsHadSettlementPopup) shown.Add("settlement");
        return shown;
    }
}

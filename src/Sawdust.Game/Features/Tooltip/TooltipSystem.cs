using System.Collections;
using Sawdust.Engine.Audio;
using Sawdust.Game.Experience;
using Sawdust.Game.GameState;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Tooltip;

/// <summary>
/// Owns the one hint bubble. Hints take turns: the one at the bubble shows after its delay and stays until its
/// confirmation, while later ones wait for it. A hint shows only over its own screen; on any other it waits hidden.
/// The confirmation runs the hint's action (which sets its flag in the save record). Reaching the finish confirms the
/// hint at the bubble; the ones still waiting come back at their next occasion.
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

    private sealed record Hint(RectTransform anchor, string text, float delay, Action? action, EGameState screen);

    /// <summary>The hint at the bubble, waiting for its delay or shown; null when none.</summary>
    private Hint? _current;
    /// <summary>Its delay has passed: the bubble is open whenever its screen is up.</summary>
    private bool _due;
    private readonly List<Hint> _waiting = new();
    private Coroutine? _pendingShow;
    /// <summary>The line naming a pick: it shows where the bubble sits, so the bubble waits until it has gone.</summary>
    public LevelLabelUI? pickLine;

    protected override void Awake()
    {
        i = this;
        data = SaveSystem.i.data.TooltipData;
        buttonTransform = (RectTransform)tooltipPanel.GetButton().transform;
        tooltipPanel.GetButton().onClick.AddListener(OnTooltipClicked);
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
    }

    protected override void OnDestroy()
    {
        if (tooltipPanel != null && !tooltipPanel.IsDestroyed) tooltipPanel.GetButton().onClick.RemoveAllListeners();
    }

    public TooltipsData GetData() => data;

    /// <summary>
    /// A hint at the anchor with the text, shown over <paramref name="inputScreen"/> after the delay. While another hint
    /// holds the bubble it waits its turn; a hint at the same anchor as one already there replaces it.
    /// </summary>
    public void CreateTooltip(RectTransform inputAnchor, string inputText, float inputDelay, Action? inputAction, EGameState inputScreen)
    {
        var hint = new Hint(inputAnchor, inputText, inputDelay, inputAction, inputScreen);
        if (_current != null && _current.anchor != inputAnchor)
        {
            int k = _waiting.FindIndex(w => w.anchor == inputAnchor);
            if (k >= 0) _waiting[k] = hint;
            else _waiting.Add(hint);
            return;
        }
        Begin(hint);
    }

    private void Begin(Hint inputHint)
    {
        _current = inputHint;
        _due = false;
        buttonAction = inputHint.action;
        tooltipPanel.SetPosition(inputHint.anchor);
        tooltipPanel.SetDescription(inputHint.text);
        CancelPendingShow();
        _pendingShow = StartCoroutine(ShowTooltipWithDelay(inputHint.delay));
    }

    private IEnumerator ShowTooltipWithDelay(float inputDelay)
    {
        yield return new WaitForSeconds(inputDelay);
        _pendingShow = null;
        _due = true;
        Reveal(true);
    }

    /// <summary>Opens the bubble over its own screen, once the pick's line has gone.</summary>
    private void Reveal(bool inputIsFirst)
    {
        if (!IsOnItsScreen()) return;
        if (IsPickLineShown())
        {
            CancelPendingShow();
            _pendingShow = StartCoroutine(RevealWhenClear(inputIsFirst));
            return;
        }
        tooltipPanel.Show(true);
        if (!inputIsFirst) return;
        SoundsSystem.i.Create2DSound(showSound, Rand.Range(0.9f, 1.1f), 1f);
        HapticsSystem.i.VibrateClick();
    }

    private IEnumerator RevealWhenClear(bool inputIsFirst)
    {
        while (IsPickLineShown()) yield return null;
        _pendingShow = null;
        Reveal(inputIsFirst);
    }

    private bool IsPickLineShown() => pickLine is { IsDestroyed: false } line && line.rectTransform.gameObject.activeInHierarchy;

    private bool IsOnItsScreen() => _current != null && GameSystem.i != null && GameSystem.i.currentState == _current.screen;

    private void CancelPendingShow()
    {
        _pendingShow?.Stop();
        _pendingShow = null;
    }

    /// <summary>A confirmation: runs the pending action once and closes the bubble; a show still waiting is cancelled.
    /// The next waiting hint then takes the bubble.</summary>
    public void OnTooltipClicked() => Confirm(false);

    /// <summary>The confirmation; instant when another screen takes over, so no bubble shrinks away over it.</summary>
    private void Confirm(bool inputIsInstant)
    {
        if (!ScreensSystem.i.IsButtonAvailable(tooltipPanel.GetButton())) return;
        CancelPendingShow();
        _current = null;
        _due = false;
        var action = buttonAction;
        buttonAction = null;
        action?.Invoke();
        tooltipPanel.Show(false, inputIsInstant);
        SoundsSystem.i.Create2DSound(clickSound, Rand.Range(0.9f, 1.1f), 1f);
        HapticsSystem.i.VibrateSoftPositive();
        buttonTransform.PositiveFeedbackSmall();
        if (_waiting.Count == 0) return;
        var next = _waiting[0];
        _waiting.RemoveAt(0);
        Begin(next);
    }

    private void OnStateChanged(EGameState inputState)
    {
        if (inputState == EGameState.Finish)
        {
            _waiting.Clear();
            Confirm(true);
            return;
        }
        // A shown hint steps aside at once for another screen and comes back with its own.
        if (!_due) return;
        if (IsOnItsScreen()) Reveal(false);
        else
        {
            CancelPendingShow();
            tooltipPanel.Show(false, inputIsInstant: true);
        }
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

using Sawdust.Game.GameState;
using Sawdust.Game.Popup;
using Sawdust.Game.Settlement;
using Sawdust.Game.Tasks;
using Sawdust.Game.Timer;
using Sawdust.Game.Tutorial;

namespace Sawdust.Game.Tooltip;

/// <summary>Base of the one-time hints: the texts, the anchor the bubble goes to and the delay before it shows.</summary>
public class TooltipComponent : MonoComponent
{
    public string title = "";
    public string description = "";
    public RectTransform? anchor;
    public float delayTime = 0.8f;

    protected override void Awake() { }
    protected override void OnDestroy() { }
    public virtual void OnClicked() { }

    /// <summary>The bubbles show only while the scene holds a live tutorial manager.</summary>
    protected static bool IsTutorialLive() => MonoSystem.IsLive(TutorialSystem.i);
}

/// <summary>The bubble at the task cards when the first tasks appear.</summary>
public sealed class TasksTooltip : TooltipComponent
{
    public const float TasksDelay = 1.6f;

    protected override void Awake()
    {
        delayTime = TasksDelay;
        Subscribe(() => TasksSystem.OnTasksGenerated += OnTasksGenerated, () => TasksSystem.OnTasksGenerated -= OnTasksGenerated);
    }

    private void OnTasksGenerated()
    {
        var tooltips = TooltipSystem.i;
        if (anchor == null || tooltips.GetData().IsHadTasksTooltip || !IsTutorialLive()) return;
        tooltips.CreateTooltip(anchor, description, delayTime, () => TooltipSystem.i.GetData().IsHadTasksTooltip = true, EGameState.Gameplay);
    }
}

/// <summary>The bubble at the timer when the first countdown starts.</summary>
public sealed class TimerTooltip : TooltipComponent
{
    protected override void Awake() => Subscribe(() => TimerSystem.OnTimerStarted += OnTimerStarted, () => TimerSystem.OnTimerStarted -= OnTimerStarted);

    private void OnTimerStarted()
    {
        var tooltips = TooltipSystem.i;
        if (anchor == null || tooltips.GetData().IsHadTimerTooltip || !IsTutorialLive()) return;
        tooltips.CreateTooltip(anchor, description, delayTime, () => TooltipSystem.i.GetData().IsHadTimerTooltip = true, EGameState.Gameplay);
    }
}

/// <summary>The pop-up on entering the settlement, until it is confirmed once.</summary>
public sealed class SettlementTooltip : TooltipComponent
{
    public Sprite? icon;

    protected override void Awake() => Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);

    private void OnStateChanged(EGameState inputState)
    {
        // The start passes through the settlement before the first two maps, which the player never sees.
        if (inputState != EGameState.Settlement || TooltipSystem.i.GetData().IsHadSettlementPopup || !SettlementSystem.IsReachable()) return;
        PopupSystem.i.CreatePopup(title, description, icon, () => TooltipSystem.i.GetData().IsHadSettlementPopup = true);
    }
}

namespace Sawdust.Game.Tooltip;

/// <summary>Which one-time hints were shown: the hints' part of the save record.</summary>
public sealed class TooltipsData
{
    public bool IsHadTasksTooltip;
    public bool IsHadTimerTooltip;
    public bool IsHadSettlementPopup;
}

/*
 * Keeps the shared UI colours in static fields; the hex ones go through Widgets.Hex, which gives
 * white for text it cannot parse, so a mistyped colour shows up as white and raises no error.
 */
namespace Sawdust.Game.Core;

/// <summary>The game's colours: warm white panels, a deep teal bar, orange and green accents.</summary>
public static class Palette
{
    public static readonly Color Panel = Widgets.Hex("#FFF8EE");
    public static readonly Color PanelShade = Widgets.Hex("#F1E6D6");
    public static readonly Color Ink = Widgets.Hex("#24414D");
    public static readonly Color InkSoft = Widgets.Hex("#6E8791");
    public static readonly Color Teal = Widgets.Hex("#0E4D64");
    public static readonly Color TealLight = Widgets.Hex("#1E7A8C");
    public static readonly Color Orange = Widgets.Hex("#FF8A1F");
    public static readonly Color Green = Widgets.Hex("#39C16C");
    public static readonly Color Red = Widgets.Hex("#F0473C");
    /// <summary>
    /// The fourth number is alpha, here about a third.
    /// </summary>
    public static readonly Color Shadow = new(0.02f, 0.12f, 0.18f, 0.35f);
    public static readonly Color Dimmer = new(0.02f, 0.08f, 0.12f, 0.6f);
}

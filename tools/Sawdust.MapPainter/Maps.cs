/*
 * Holds fixed tables of worlds and map plans; each plan stores its painter as a delegate, so
 * loading the tables paints nothing until Paint is called.
 */
namespace Sawdust.MapPainter;

/// <summary>Every map the game ships, in play order, and the worlds that group them.</summary>
public static class Maps
{
    /// <summary>
    /// Folder equals the part of a plan's Path before the slash; the debug plan's prefix matches no
    /// entry here.
    /// </summary>
    public static readonly IReadOnlyList<(string Title, string Icon, string Folder)> Worlds =
    [
        ("Sunny Isles", "island", "sunny-isles"),
        ("Frost Peaks", "snowflake", "frost-peaks"),
    ];

    /// <summary>
    /// Path is more than a location: Living.Place seeds its random picks from it, so a rename moves
    /// trees and creatures, and a "frost" prefix brings penguins and sparser trees. Lootbox order
    /// matters too: in [1, 1, 2] the first level goes to the box ahead of the spawn, and the third
    /// box is placed allowing blocks up to level 3.
    /// </summary>
    public static readonly IReadOnlyList<MapPlan> All =
    [
        new("sunny-isles/01-little-isle", "Little Isle", new(2, 4, 2), SunnyIsles.LittleIsle, Lootboxes: [1, 1]),
        new("sunny-isles/02-twin-isles", "Twin Isles", new(2, 4, 2), SunnyIsles.TwinIsles, Lootboxes: [1, 1]),
        new("sunny-isles/03-crescent-bay", "Crescent Bay", new(2, 5, 2), SunnyIsles.CrescentBay, Lootboxes: [1, 1, 2]),
        new("sunny-isles/04-palm-archipelago", "Palm Archipelago", new(3, 5, 2), SunnyIsles.Archipelago, Lootboxes: [1, 1, 2]),
        new("sunny-isles/05-mountain-isle", "Mountain Isle", new(3, 6, 3), SunnyIsles.MountainIsle, Lootboxes: [1, 1, 2, 2]),
        new("frost-peaks/01-snowy-shore", "Snowy Shore", new(2, 4, 2), FrostPeaks.SnowyShore, Lootboxes: [1, 1, 2]),
        new("frost-peaks/02-ice-lakes", "Ice Lakes", new(2, 5, 2), FrostPeaks.IceLakes, Lootboxes: [1, 1, 2, 2]),
        new("frost-peaks/03-glacier-ridge", "Glacier Ridge", new(3, 5, 2), FrostPeaks.GlacierRidge, Lootboxes: [1, 1, 2, 2]),
        new("frost-peaks/04-frozen-fjords", "Frozen Fjords", new(3, 6, 3), FrostPeaks.FrozenFjords, Lootboxes: [1, 1, 2, 2, 3]),
        new("frost-peaks/05-frost-summit", "Frost Summit", new(3, 7, 3), FrostPeaks.FrostSummit, Lootboxes: [1, 1, 2, 2, 3, 3]),
        new("debug/debug-256", "Debug 256", new(3, 8, 3), DebugMap.Patchwork, Time: 600, Lootboxes: [1, 1, 2]),
    ];
}

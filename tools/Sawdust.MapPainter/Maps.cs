/*
 * Holds the recipes the painter works through, each tying an output path to a title, task rules, a
 * paint function, a Life and lootbox levels. Program.Main paints the entries of All from top to
 * bottom, and WriteWorlds then gathers, for each world, the entries whose path starts with its
 * folder. That prefix alone joins the two lists, so a renamed folder must change in both.
 */
namespace Sawdust.MapPainter;

/// <summary>Every map the game ships, in play order, and the worlds that group them.</summary>
public static class Maps
{
    /// <summary>
    /// Title and Icon go into worlds.json between plain quotes, so they must need no JSON escaping.
    /// </summary>
    public static readonly IReadOnlyList<(string Title, string Icon, string Folder)> Worlds =
    [
        ("Sunny Isles", "island", "sunny-isles"),
        ("Frost Peaks", "snowflake", "frost-peaks"),
    ];

    /// <summary>
    /// The path does more than name the files: it seeds Living's random picks, a "frost" prefix
    /// thins the trees and "debug/" selects other checks. A Life needs at least one jewel kind,
    /// because Living takes an index modulo that length. The debug entry matches no world folder,
    /// so it is painted but not listed in worlds.json.
    /// </summary>
    public static readonly IReadOnlyList<MapPlan> All =
    [
        new("sunny-isles/01-little-isle", "Little Isle", new(2, 4, 2), SunnyIsles.LittleIsle, Life.Plain, Lootboxes: [1, 1]),
        new("sunny-isles/02-twin-isles", "Twin Isles", new(2, 4, 2), SunnyIsles.TwinIsles,
            new(["jewel"], ["truck"], ["lighthouse"], [], false), Lootboxes: [1, 1]),
        new("sunny-isles/03-crescent-bay", "Crescent Bay", new(2, 5, 2), SunnyIsles.CrescentBay,
            new(["jewel-ruby", "jewel"], ["car"], ["hut"], ["chicken", "pig", "frog"], true), Lootboxes: [1, 1, 2]),
        new("sunny-isles/04-palm-archipelago", "Palm Archipelago", new(3, 5, 2), SunnyIsles.Archipelago,
            new(["jewel-ruby", "jewel"], ["truck"], ["lighthouse"], ["frog", "octopus", "chicken"], true), Lootboxes: [1, 1, 2]),
        new("sunny-isles/05-mountain-isle", "Mountain Isle", new(3, 6, 3), SunnyIsles.MountainIsle,
            new(["jewel-amethyst", "jewel-ruby", "jewel"], ["car", "truck"], ["hut", "lighthouse"], ["chicken", "pig", "frog", "octopus"], true), Lootboxes: [1, 1, 2, 2]),
        new("frost-peaks/01-snowy-shore", "Snowy Shore", new(2, 4, 2), FrostPeaks.SnowyShore,
            new(["jewel-diamond"], ["snowmobile"], ["igloo"], ["penguin", "mouse", "penguin"], true), Lootboxes: [1, 1, 2]),
        new("frost-peaks/02-ice-lakes", "Ice Lakes", new(2, 5, 2), FrostPeaks.IceLakes,
            new(["jewel-diamond", "jewel-amethyst"], ["snowmobile", "car"], ["hut"], ["penguin", "bull", "mouse"], true), Lootboxes: [1, 1, 2, 2]),
        new("frost-peaks/03-glacier-ridge", "Glacier Ridge", new(3, 5, 2), FrostPeaks.GlacierRidge,
            new(["jewel-amethyst", "jewel-diamond"], ["snowmobile"], ["igloo", "hut"], ["bull", "unicorn", "mouse"], true), Lootboxes: [1, 1, 2, 2]),
        new("frost-peaks/04-frozen-fjords", "Frozen Fjords", new(3, 6, 3), FrostPeaks.FrozenFjords,
            new(["jewel-diamond"], ["truck", "snowmobile"], ["igloo"], ["penguin", "unicorn", "bull", "penguin"], true), Lootboxes: [1, 1, 2, 2, 3]),
        new("frost-peaks/05-frost-summit", "Frost Summit", new(3, 7, 3), FrostPeaks.FrostSummit,
            new(["jewel-diamond", "jewel-amethyst"], ["snowmobile", "snowmobile", "truck"], ["igloo", "hut", "igloo"], ["penguin", "mouse", "bull", "unicorn"], true), Lootboxes: [1, 1, 2, 2, 3, 3]),
        new("debug/debug-256", "Debug 256", new(3, 8, 3), DebugMap.Patchwork, Life.Farm, Time: 600, Lootboxes: [1, 1, 2]),
    ];
}

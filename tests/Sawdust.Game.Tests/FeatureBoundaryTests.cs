/*
 * Checks the folder structure by reading the text of the game's source files from disk, not its
 * compiled types. One test compares each file's namespace with its folder, the other gathers the
 * links between features and compares them with the list in both directions. Both get their files
 * from the same enumeration, which pairs each path with the folder that owns it. Because matching
 * is done on plain text, a qualified name in a comment or a string counts as a link too.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Sawdust.Game.Tests;

/// <summary>
/// Each folder of the game project is one namespace, and a feature reaches another only along the links listed here.
/// A new link fails until it is added on purpose; a link that goes must leave the list, so the list only shrinks.
/// Links are read from the sources: every `Sawdust.Game.Feature` named in a feature's files (usings and qualified names).
/// Content, the root (the scene's recipe) and the tests may use every feature; a feature may use Core and Content.
/// </summary>
public sealed partial class FeatureBoundaryTests
{
    /// <summary>
    /// The key is the folder a link starts from, the value its targets, parted by exactly one
    /// space: a double space would yield an empty target, reported as a link that is gone. A key
    /// written twice does not fail, the later entry silently replaces the earlier one.
    /// </summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Core"] = "GameState Screens",
        ["Analytics"] = "Finish Map Save",
        ["Blocks"] = "Damage Effects Goals Items Map Sound Tasks",
        ["Bounds"] = "Map Vehicle",
        ["Buildings"] = "Blocks Items Map",
        ["Cameras"] = "GameState Map Popup",
        ["Cheats"] = "Cameras Experience Finish GameState Money Screens Timer Upgrades Vehicle",
        ["Damage"] = "Experience GameState Healthbar Npcs Sound Vehicle",
        ["Devices"] = "Damage Effects GameState Projectiles Sound Upgrades Vehicle",
        ["Experience"] = "Cheats Effects GameState Goals Items Sound Upgrades Vehicle",
        ["Finish"] = "Effects GameState Goals Save Screens Sound Tasks Timer Vehicle World",
        ["Garage"] = "GameState Money Popup Preview Save Screens Sound",
        ["Goals"] = "GameState Menu Money Save Screens Sound",
        ["Healthbar"] = "Damage",
        ["Highlight"] = "GameState Items Tasks Vehicle",
        ["Items"] = "Blocks Effects GameState Save Tasks",
        ["Lootbox"] = "Damage Effects Experience Sound Upgrades",
        ["Map"] = "Blocks Damage Items Lootbox Save Tasks Water",
        ["Menu"] = "GameState Screens Sound World",
        ["Money"] = "GameState Save Sound",
        ["Music"] = "GameState Map World",
        ["Npcs"] = "Blocks Damage Props Sound Vehicle Water",
        ["Pickup"] = "Goals Items Sound Tasks",
        ["Popup"] = "Screens Sound",
        ["Preview"] = "Cameras GameState Garage",
        ["Projectiles"] = "Damage Effects Sound Vehicle Water",
        ["Props"] = "Blocks Bounds Buildings Damage Effects Experience Goals Items Map Npcs Sound Vehicle Water Weapons",
        ["Save"] = "Garage Goals Items Money Popup Settings Settlement Tasks Tooltip Tutorial World",
        ["Screens"] = "GameState Map Tutorial World",
        ["Settings"] = "GameState Save Sound",
        ["Settlement"] = "Blocks GameState Garage Items Map Menu Money Pickup Save Screens Sound Tasks World",
        ["Tasks"] = "Blocks Experience Goals Items Map Money Pickup Props Sound Vehicle",
        ["Timer"] = "Damage GameState Map Money Screens Settings Sound Tasks Vehicle World",
        ["Tooltip"] = "Experience GameState Popup Save Screens Settlement Sound Tasks Timer Tutorial",
        ["Tutorial"] = "GameState Garage Goals Map Menu Money Pickup Popup Save Settlement Sound World",
        ["Upgrades"] = "Damage Experience GameState Pickup Screens Sound Timer Vehicle",
        ["Vehicle"] = "Blocks Cameras GameState Garage Items Map Pickup Tutorial Weapons",
        ["Water"] = "GameState Items Props Tasks",
        ["Weapons"] = "Damage GameState Garage",
        ["World"] = "GameState Map Save Screens Upgrades",
    };

    /// <summary>
    /// The repository root comes from assembly metadata set at build time. Single throws if that
    /// entry is missing or present twice.
    /// </summary>
    private static string GameSource => Path.Combine(
        typeof(FeatureBoundaryTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepositoryRoot").Value!,
        "src", "Sawdust.Game");

    /// <summary>
    /// Multiline lets the anchor match at any line start. Only the file-scoped form ending in a
    /// semicolon matches; a block namespace yields no match.
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Captures just the first name after the prefix, so Sawdust.Game.Items.Something counts as
    /// Items.
    /// </summary>
    [GeneratedRegex(@"\bSawdust\.Game\.(\w+)")]
    private static partial Regex GameName();

    /// <summary>
    /// The owner is the first folder below the feature root, however deep the file lies:
    /// Features/Blocks/X.cs gives index 1, Blocks, while Core/X.cs gives index 0, Core. Ordinal
    /// order keeps reports the same on every machine.
    /// </summary>
    private static IEnumerable<(string file, string folder)> Sources(string under) =>
        Directory.EnumerateFiles(Path.Combine(GameSource, under), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Order(StringComparer.Ordinal)
            .Select(f => (f, Path.GetRelativePath(GameSource, f).Split(Path.DirectorySeparatorChar)[under == "Features" ? 1 : 0]));

    /// <summary>
    /// Reads the disk on each access, which is why the link test keeps the set in a local.
    /// </summary>
    private static HashSet<string> Features => Directory.GetDirectories(Path.Combine(GameSource, "Features")).Select(Path.GetFileName).ToHashSet()!;

    [Fact]
    public void EachFileSitsInItsFoldersNamespace()
    {
        // Problems are collected first, so one failure lists every misplaced file.
        var wrong = new List<string>();
        foreach (var (file, folder) in Sources("Features").Concat(Sources("Core")).Concat(Sources("Content")))
        {
            var expected = "Sawdust.Game." + folder;
            // Without a match the group's value is empty, so a file lacking a namespace line is
            // reported as well.
            var ns = NamespaceLine().Match(File.ReadAllText(file)).Groups[1].Value;
            if (ns != expected) wrong.Add($"{Path.GetRelativePath(GameSource, file)}: namespace {ns}, expected {expected}");
        }
        // Looks at the top directory only, as the files in folders were handled above.
        foreach (var file in Directory.GetFiles(GameSource, "*.cs").Where(f => Path.GetFileName(f) != "GlobalUsings.cs"))
            if (NamespaceLine().Match(File.ReadAllText(file)).Groups[1].Value != "Sawdust.Game") wrong.Add($"{Path.GetFileName(file)}: expected Sawdust.Game");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void FeaturesLinkOnlyAlongTheListedLinks()
    {
        var features = Features;
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);   // "From -> To" to the first file that makes it
        foreach (var (file, from) in Sources("Features").Concat(Sources("Core")))
            foreach (Match m in GameName().Matches(File.ReadAllText(file)))
            {
                var to = m.Groups[1].Value;
                // Names that are not feature folders, such as Core, Content or a root type, drop
                // out here, as do a feature's links to itself. TryAdd keeps the first file found
                // for a link.
                if (to != from && features.Contains(to)) found.TryAdd($"{from} -> {to}", Path.GetRelativePath(GameSource, file));
            }
        // Flattens the table to the same text form as the found links: Bounds becomes "Bounds ->
        // Map" and "Bounds -> Vehicle".
        var allowed = Allowed.SelectMany(p => p.Value.Split(' ').Select(to => $"{p.Key} -> {to}")).ToHashSet();
        var added = found.Where(l => !allowed.Contains(l.Key)).Select(l => $"new link {l.Key} (in {l.Value})");
        // A misspelt target also ends up here, since no source makes that link. Renaming a feature
        // shows up twice, as new links and as gone ones.
        var gone = allowed.Where(l => !found.ContainsKey(l)).Order(StringComparer.Ordinal).Select(l => $"{l} is gone: take it off the list");
        var problems = added.Concat(gone).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/*
 * Turns the upgrade data into checked configuration and supplies the draws and texts that use it.
 * Load reads an UpgradesFile and passes it to Build, which checks each entry and copies it into
 * RarityConfig and UpgradeConfig objects. Rarities are built first because the rows of each
 * upgrade are checked against them. UpgradeTexts does the trial formatting during that check and
 * the real formatting for the cards, while UpgradeDraw makes the weighted choices.
 */
using System.Globalization;
using Sawdust.Engine.Audio;

namespace Sawdust.Game.Upgrades;

/// <summary>A rarity: its card colour, title and draw weight.</summary>
public sealed class RarityConfig
{
    public EUpgradeRarity Type;
    public Color Color = Color.white;
    /// <summary>
    /// Counts relative to the other rarities an upgrade offers: between weights of 3 and 1, the
    /// first comes up three times in four.
    /// </summary>
    public int Weight;
    public string Title = "";
}

/// <summary>One upgrade of the draw: texts, icon, limit, weight and one effect per rarity.</summary>
public sealed class UpgradeConfig : Config
{
    public sealed class Rarity
    {
        public EUpgradeRarity Type;
        public UpgradeBase Script = new UpgradeBase();
    }

    public EUpgradeType Type;
    public string Title = "";
    /// <summary>
    /// {0} receives the text of the effect's GetValue, so "+{0}" with "5" reads "+5".
    /// </summary>
    public string Format = "{0}";
    public string Notification = "";
    public string Description = "";
    /// <summary>The icon's name in the data (see <see cref="ContentIcons"/>); <see cref="Icon"/> is its picture.</summary>
    public string IconName = "";
    /// <summary>
    /// Null when the icon name is not one of the shared icons.
    /// </summary>
    public Sprite? Icon;
    /// <summary>
    /// 0 hides the pip row on the card; otherwise it is the number of pips wanted.
    /// </summary>
    public int Limit;
    public int Weight;
    public List<Rarity> Rarities = new();

    /// <summary>The notification, or "+" and the title when there is none; the level does not change it.</summary>
    public string GetNotification(int inputLevel) => string.IsNullOrEmpty(Notification) ? "+" + Title : Notification;

    /// <summary>One rarity row by its rarity's weight (uniform when no weight is positive).</summary>
    public Rarity? GetRandomRarity()
    {
        var system = UpgradesSystem.i;
        // A missing system or rarity entry counts as weight 0, so with no system at all the rows
        // are equally likely.
        return UpgradeDraw.Choose(Rarities, r => system?.GetRarityConfig(r.Type)?.Weight ?? 0);
    }

    /// <summary>The card's value line.</summary>
    public string FormatValue(string value) => UpgradeTexts.Format(Format, value);
}

public sealed class UpgradesConfig : Config
{
    public RarityConfig[] Rarities = [];
    public int[] DamagePerLevelUp = [];
    public UpgradeConfig[] Upgrades = [];
}

/// <summary>One offered card; never saved.</summary>
public sealed class UpgradeData
{
    /// <summary>
    /// The number of pips the card shows as filled.
    /// </summary>
    public int Level;
    public EUpgradeType Type;
    /// <summary>
    /// Must be set before the offer reaches a card, which reads its Type and Script without a null
    /// check.
    /// </summary>
    public UpgradeConfig.Rarity Rarity = null!;
}

/// <summary>Weighted draws that never come back empty-handed from a non-empty list.</summary>
public static class UpgradeDraw
{
    /// <summary>By weight; weights of 0 or less are never drawn, and when none is positive every element is equally likely.</summary>
    public static T? Choose<T>(IReadOnlyList<T> items, Func<T, float> weight) where T : class
    {
        if (items.Count == 0) return null;
        // Null here means no weight was positive; the next line then picks by index, so three
        // items of weight 0 get one chance in three each.
        var chosen = WeightedRandom.Choose(items, weight);
        return chosen ?? items[Rand.Range(0, items.Count)];
    }
}

/// <summary>Composite formatting of the upgrade texts, checked once at load so play never throws.</summary>
public static class UpgradeTexts
{
    public static string Format(string format, string value)
    {
        // A format that asks for a missing argument, such as "{1}", throws and is shown as
        // written.
        try { return string.Format(CultureInfo.InvariantCulture, format, value); }
        catch (FormatException) { return format; }
    }

    /// <summary>A text with no arguments: doubled braces become single ones.</summary>
    public static string Unescape(string text)
    {
        // "{{x}}" becomes "{x}"; a text holding "{0}" has no argument to fill it and comes back
        // unchanged.
        try { return string.Format(CultureInfo.InvariantCulture, text, Array.Empty<object>()); }
        catch (FormatException) { return text; }
    }

    public static bool IsValidFormat(string format, int arguments)
    {
        try
        {
            // A trial run with dummy arguments: "{0}" passes with one argument but fails with
            // none, and a lone brace fails in both cases.
            string.Format(CultureInfo.InvariantCulture, format, Enumerable.Repeat((object)"x", arguments).ToArray());
            return true;
        }
        catch (FormatException) { return false; }
    }
}

/// <summary>content/config/upgrades.json as written.</summary>
public sealed class UpgradesFile
{
    public sealed class RarityEntry
    {
        public EUpgradeRarity Type;
        public string Color = "#FFFFFF";
        public int Weight;
        public string Title = "";
    }

    public sealed class RarityRow
    {
        public EUpgradeRarity Type;
        /// <summary>
        /// Nullable so that Build can report a row without an effect by its upgrade and rarity.
        /// </summary>
        public UpgradeBase? Script;
    }

    public sealed class UpgradeEntry
    {
        public EUpgradeType Type;
        public string Title = "";
        public string Format = "{0}";
        public string Notification = "";
        public string Description = "";
        public string Icon = "";
        public int Limit;
        public int Weight;
        public List<RarityRow> Rarities = new();
    }

    /// <summary>
    /// The initial values here stand when the data leaves a field out.
    /// </summary>
    public int maxAvailableUpgrades = 3;
    public string upgradeSound = "";
    public List<RarityEntry> Rarities = new();
    public int[] DamagePerLevelUp = [];
    public List<UpgradeEntry> Upgrades = new();

    /// <summary>
    /// Used both to find the file and to name it in fault messages.
    /// </summary>
    public const string Name = "upgrades";

    /// <summary>Reads and checks the file; any fault names the file, the entry and the field.</summary>
    public static UpgradesConfig Load(ContentLoader loader, SoundBank sounds, out int maxAvailable, out AudioClip? sound)
    {
        var file = loader.LoadConfig<UpgradesFile>(Name);
        return Build(file, sounds, out maxAvailable, out sound);
    }

    /// <summary>
    /// Takes an already parsed file, so it can run without a loader. The sound bank may be null:
    /// the sound name then goes unchecked and the returned sound is null.
    /// </summary>
    public static UpgradesConfig Build(UpgradesFile file, SoundBank? sounds, out int maxAvailable, out AudioClip? sound)
    {
        ContentLoader.Check(file.maxAvailableUpgrades >= 1, Name, "maxAvailableUpgrades", "maxAvailableUpgrades", "must be at least 1");
        // The pattern also rejects null, which the data can contain explicitly; the loops below
        // rely on these lists being present.
        ContentLoader.Check(file.Rarities is { Count: > 0 }, Name, "Rarities", "Rarities", "at least one rarity is needed");
        ContentLoader.Check(file.Upgrades is { Count: > 0 }, Name, "Upgrades", "Upgrades", "at least one upgrade is needed");
        ContentLoader.Check(file.DamagePerLevelUp is { Length: > 0 }, Name, "DamagePerLevelUp", "DamagePerLevelUp", "at least one row is needed (the damage a level-up adds)");
        for (int n = 0; n < file.DamagePerLevelUp.Length; n++)
            ContentLoader.Check(file.DamagePerLevelUp[n] >= 0, Name, "DamagePerLevelUp", $"DamagePerLevelUp[{n}]", "must be 0 or more");
        // An empty name is accepted as well; any other name must be in the bank when there is one.
        ContentLoader.Check(file.upgradeSound.Length == 0 || sounds == null || sounds.clips.ContainsKey(file.upgradeSound), Name, "upgradeSound", "upgradeSound", $"no sound '{file.upgradeSound}' in sounds.json");
        var rarities = new List<RarityConfig>();
        foreach (var r in file.Rarities)
        {
            string entry = r.Type.ToString();
            ContentLoader.Check(r.Type != EUpgradeRarity.Null, Name, entry, "Type", "a rarity needs a type");
            // The list holds only the entries already accepted, so it is the second occurrence
            // that is reported.
            ContentLoader.Check(rarities.All(x => x.Type != r.Type), Name, entry, "Type", "the rarity is listed twice");
            ContentLoader.Check(Color.TryParseHex(r.Color, out var color), Name, entry, "Color", $"'{r.Color}' is not a #RRGGBB colour");
            ContentLoader.Check(UpgradeTexts.IsValidFormat(r.Title, 0), Name, entry, "Title", "a brace must be doubled");
            rarities.Add(new RarityConfig { Type = r.Type, Color = color, Weight = r.Weight, Title = r.Title });
        }
        var upgrades = new List<UpgradeConfig>();
        foreach (var u in file.Upgrades)
        {
            string entry = u.Type.ToString();
            ContentLoader.Check(u.Type != EUpgradeType.Null, Name, entry, "Type", "an upgrade needs a type");
            ContentLoader.Check(upgrades.All(x => x.Type != u.Type), Name, entry, "Type", "the upgrade is listed twice");
            // Format is tried with the one argument FormatValue passes, and Title with none, as
            // Unescape does. Change these counts together with those methods.
            ContentLoader.Check(UpgradeTexts.IsValidFormat(u.Format, 1), Name, entry, "Format", "only {0} may stand in braces; a literal brace must be doubled");
            ContentLoader.Check(UpgradeTexts.IsValidFormat(u.Title, 0), Name, entry, "Title", "a brace must be doubled");
            ContentLoader.Check(UpgradeTexts.IsValidFormat(u.Notification, 0), Name, entry, "Notification", "a brace must be doubled");
            ContentLoader.Check(u.Rarities is { Count: > 0 }, Name, entry, "Rarities", "an upgrade needs at least one rarity row");
            // A null result means the icon name is accepted; otherwise the text becomes the fault
            // message.
            var iconProblem = ContentIcons.Problem(u.Icon, false);
            ContentLoader.Check(iconProblem == null, Name, entry, "Icon", iconProblem!);
            var rows = new List<UpgradeConfig.Rarity>();
            foreach (var row in u.Rarities)
            {
                // A rarity without an entry would count as weight 0 in GetRandomRarity, so its row
                // would not be drawn while another row has a positive weight.
                ContentLoader.Check(rarities.Any(r => r.Type == row.Type), Name, entry, "Rarities", $"rarity {row.Type} has no entry in Rarities");
                ContentLoader.Check(rows.All(r => r.Type != row.Type), Name, entry, "Rarities", $"rarity {row.Type} is listed twice");
                ContentLoader.Check(row.Script != null, Name, entry, "Script", $"the {row.Type} row needs an effect");
                // The card adds one less than it shows: +0 would take a point off every saw.
                if (row.Script is DamageUpgrade damage)
                    ContentLoader.Check(damage.DamageToAdd >= 1, Name, entry, "DamageToAdd", $"the {row.Type} row must add at least 1");
                // MegaSawUpgrade repeats its last row once the rows run out, which would hide a
                // list that is too short. With a limit of 3, two rows fail here, while three or
                // more pass.
                if (row.Script is MegaSawUpgrade mega)
                {
                    ContentLoader.Check(u.Limit >= 1, Name, entry, "Limit", "a big-saw upgrade needs a limit of at least 1");
                    ContentLoader.Check(mega.Datas.Length >= u.Limit, Name, entry, "Datas", $"the {row.Type} row needs a row per pick ({u.Limit})");
                }
                // The effect object is passed on, not copied, so the file and the configuration
                // share it.
                rows.Add(new UpgradeConfig.Rarity { Type = row.Type, Script = row.Script! });
            }
            upgrades.Add(new UpgradeConfig
            {
                Type = u.Type, Title = u.Title, Format = u.Format, Notification = u.Notification, Description = u.Description,
                IconName = u.Icon, Icon = ContentIcons.IsShared(u.Icon, out var icon) ? UiIcons.Get(icon) : null, Limit = u.Limit, Weight = u.Weight, Rarities = rows,
            });
        }
        // Reached only after the checks above, so the outputs describe a file that passed them
        // all.
        maxAvailable = file.maxAvailableUpgrades;
        sound = sounds?.Get(file.upgradeSound);
        // The damage array is also shared with the file object, so changing it in one place
        // changes it in both.
        return new UpgradesConfig { Rarities = rarities.ToArray(), DamagePerLevelUp = file.DamagePerLevelUp ?? [], Upgrades = upgrades.ToArray() };
    }
}

/*
 * Holds the finish settings as they stand in the config file, with colours and sounds still as
 * text. Load reads and validates them in one step, and FinishScene turns them into the screen and
 * the runtime rows.
 */
namespace Sawdust.Game.Finish;

/// <summary>content/config/finish.json: the result rows and the finish screen's star slots and sounds.</summary>
public sealed class FinishFile
{
    public sealed class Row
    {
        public int Stars;
        public string Color = "#FFFFFF";
        public int TimeLeft;
        public string Title = "";
        public string Hint = "";
        public string Sound = "";
    }

    public int starSlots = 3;
    public string tickSound = "tab";
    public string starSound = "coin";
    public string unlockSound = "jingle";
    public List<Row> results = new();

    public const string Name = "finish";

    public static FinishFile Load(ContentLoader loader)
    {
        var file = loader.LoadConfig<FinishFile>(Name);
        Validate(file);
        return file;
    }

    /// <summary>
    /// The order of checks matters: starSlots bounds each row's stars, and the loop relies on the
    /// list and the row having passed their null checks.
    /// </summary>
    public static void Validate(FinishFile file)
    {
        ContentLoader.Check(file.starSlots > 0, Name, "starSlots", "starSlots", "must be above 0");
        ContentLoader.Check(file.results is { Count: > 0 }, Name, "results", "results", "needs at least one row");
        // Starting from the lowest int lets the first row hold any TimeLeft, even a negative one.
        // Later rows may repeat the previous value but not fall below it.
        int last = int.MinValue;
        for (int n = 0; n < file.results.Count; n++)
        {
            var r = file.results[n];
            string entry = $"results[{n}]";
            ContentLoader.Check(r != null, Name, entry, "Stars", "the row is empty");
            ContentLoader.Check(r!.Stars >= 0 && r.Stars <= file.starSlots, Name, entry, "Stars", $"must be 0 to {file.starSlots} (the star slots)");
            ContentLoader.Check(r.TimeLeft >= last, Name, entry, "TimeLeft", "rows must stand in ascending TimeLeft");
            ContentLoader.Check(Color.TryParseHex(r.Color ?? "", out _), Name, entry, "Color", $"'{r.Color}' is not a #RRGGBB colour");
            last = r.TimeLeft;
        }
    }
}

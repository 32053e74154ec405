namespace Sawdust.Game.Experience;

/// <summary>content/config/experience.json: the requirement table, sounds and the widgets' values.</summary>
public sealed class ExperienceFile
{
    public List<int> requirements = new();
    public string expSound = "";
    public string lvlupSound = "";
    public string addColor = "#FFFFFF";
    public float waitTime = 1.2f;
    public string cheatSound = "";
    /// <summary>Inputs of <see cref="RecalculateExperience"/> only: rows to write, row 0's base and the growth per row.</summary>
    public int levels;
    public int amount;
    public float modifier;

    public const string Name = "experience";

    public static ExperienceFile Load(ContentLoader loader, SoundBank? sounds) => Check(loader.LoadConfig<ExperienceFile>(Name), sounds);

    /// <summary>An empty table or a row of 0 or less would leave the bar dividing by zero.</summary>
    public static ExperienceFile Check(ExperienceFile f, SoundBank? sounds)
    {
        ContentLoader.Check(f.requirements is { Count: > 0 }, Name, "requirements", "requirements", "the table needs at least one row");
        for (int k = 0; k < f.requirements!.Count; k++)
            ContentLoader.Check(f.requirements[k] > 0, Name, $"requirements[{k}]", "requirements", "every requirement must be above 0");
        ContentLoader.Check(Engine.Color.TryParseHex(f.addColor, out _), Name, "addColor", "addColor", $"'{f.addColor}' is not a #RRGGBB colour");
        ContentLoader.Check(f.levels >= 0, Name, "levels", "levels", "must be 0 or more");
        ContentLoader.Check(f.amount >= 0, Name, "amount", "amount", "must be 0 or more");
        ContentLoader.Check(float.IsFinite(f.modifier) && f.modifier >= 0, Name, "modifier", "modifier", "must be 0 or more");
        ContentLoader.Check(f.waitTime >= 0, Name, "waitTime", "waitTime", "must be 0 or more");
        if (sounds != null)
            foreach (var (field, value) in new[] { ("expSound", f.expSound), ("lvlupSound", f.lvlupSound), ("cheatSound", f.cheatSound) })
                ContentLoader.Check(value.Length == 0 || sounds.Get(value) != null, Name, field, field, $"no sound '{value}' in sounds.json");
        return f;
    }

    /// <summary>
    /// Rebuilds the table from <see cref="levels"/>, <see cref="amount"/> and <see cref="modifier"/>: row i is
    /// amount x modifier^i, rounded, then to a multiple of 5 (halves to even both times).
    /// </summary>
    public void RecalculateExperience(string objectName = Name)
    {
        requirements.Clear();
        for (int i = 0; i < levels; i++)
        {
            float p = MathF.Pow(modifier, i);
            float r = MathF.Round(p * amount, MidpointRounding.ToEven);
            requirements.Add(5 * (int)MathF.Round(r / 5f, MidpointRounding.ToEven));
        }
        Engine.Log.Info($"[{objectName}] Recalculated experience table!");
    }
}

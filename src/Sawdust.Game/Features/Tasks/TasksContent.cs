/*
 * Turns the tasks JSON into checked TaskConfig records and draws simple icons for records that
 * need them. Load reads the file and passes it to Convert, which checks the entries in file order
 * and then the coverage of the required kinds. TaskIcons.Register paints the records it is given
 * side by side into one texture, asking Cube or Gem for the colour at each sample point, and
 * stores a Sprite on each record. The shapes live in a -1 to 1 square, so Cell changes only their
 * resolution.
 */
using Sawdust.Game.Items;

namespace Sawdust.Game.Tasks;

/// <summary>content/config/tasks.json: the per-kind records and the cards' sounds.</summary>
public sealed class TasksFile
{
    public sealed class Entry
    {
        public EItemType Type;
        public string Color = "#FFFFFF";
        public string Icon = "";
        public float Drag = 0.5f;
        public string Title = "";
        public int Priority;
        public TaskConfig.Stage[] Stages = [];
    }

    public string createSound = "pop";
    public string progressSound = "success";
    public List<Entry> Tasks = new();

    public const string Name = "tasks";

    /// <summary>Reads and checks the file; every kind in <paramref name="requiredKinds"/> must have a record.</summary>
    public static (TasksFile file, TasksConfig config) Load(ContentLoader loader, IEnumerable<EItemType> requiredKinds)
    {
        var file = loader.LoadConfig<TasksFile>(Name);
        var config = Convert(file, requiredKinds);
        return (file, config);
    }

    public static TasksConfig Convert(TasksFile file, IEnumerable<EItemType> requiredKinds)
    {
        var seen = new HashSet<EItemType>();
        var list = new List<TaskConfig>();
        file.Tasks ??= new();
        for (int n = 0; n < file.Tasks.Count; n++)
        {
            var e = file.Tasks[n];
            // An empty entry has no kind to name, so it is reported by its zero-based position:
            // the third one is "#2".
            string entry = e == null ? $"#{n}" : e.Type.ToString();
            ContentLoader.Check(e != null, Name, entry, "Type", "the entry is empty");
            ContentLoader.Check(e!.Type != EItemType.Null, Name, entry, "Type", "a record needs an item kind");
            // Add returns false for a repeated kind, so this one call finds duplicates and also
            // fills the set that the coverage check reads below.
            ContentLoader.Check(seen.Add(e.Type), Name, entry, "Type", "the kind has two records");
            ContentLoader.Check(Color.TryParseHex(e.Color ?? "", out var color), Name, entry, "Color", $"'{e.Color}' is not a #RRGGBB colour");
            ContentLoader.Check(float.IsFinite(e.Drag) && e.Drag >= 0, Name, entry, "Drag", "must be 0 or more");
            ContentLoader.Check(!string.IsNullOrWhiteSpace(e.Title), Name, entry, "Title", "a card needs a title");
            e.Stages ??= [];
            ContentLoader.Check(e.Stages.Length > 0, Name, entry, "Stages", "a kind needs at least one stage");
            for (int s = 0; s < e.Stages.Length; s++)
            {
                ContentLoader.Check(e.Stages[s].Reward >= 0, Name, entry, $"Stages[{s}].Reward", "must be 0 or more");
                // TaskGeneration.Target multiplies this share by the map's count and rounds up:
                // 0.5 of 7 asks for 4. The cap at 1 stops a stage from asking for more than was
                // counted.
                ContentLoader.Check(float.IsFinite(e.Stages[s].Percentage) && e.Stages[s].Percentage is > 0 and <= 1, Name, entry, $"Stages[{s}].Percentage",
                    "a share of the map's count, above 0 and at most 1 (0.5 asks for half)");
            }
            list.Add(new TaskConfig
            {
                Type = e.Type, Color = color, Icon = e.Icon ?? "", Drag = e.Drag, Title = e.Title, Priority = e.Priority, Stages = e.Stages,
            });
        }
        // Runs after the loop because seen must hold the whole file; Null stands for no item and
        // needs no record.
        foreach (var kind in requiredKinds.Distinct())
            if (kind != EItemType.Null)
                ContentLoader.Check(seen.Contains(kind), Name, kind.ToString(), "Type", "the maps yield this kind but it has no task record");
        return new TasksConfig { Tasks = list.ToArray() };
    }
}

/// <summary>Draws the block and stone icons at start: "cube-..." a block in the kind's colour, "gem-..." a cut stone.</summary>
public static class TaskIcons
{
    public const int Cell = 96;

    /// <summary>
    /// Writes IconSprite on the records passed in. Each gets one Cell-wide column of a shared
    /// strip, so record 2 covers x from 192 up to 288.
    /// </summary>
    public static void Register(IReadOnlyList<TaskConfig> painted)
    {
        if (painted.Count == 0) return;
        var texture = new Texture("Item Icons", Cell * painted.Count, Cell);
        for (int n = 0; n < painted.Count; n++)
        {
            var t = painted[n];
            // Only the prefix counts, in either case; a name that doesn't start with "gem" is
            // drawn as a cube.
            bool gem = t.Icon.StartsWith("gem", StringComparison.OrdinalIgnoreCase);
            Paint(texture, n * Cell, t.Color, gem);
            t.IconSprite = new Sprite(t.Icon, texture, new Rect(n * Cell, 0, Cell, Cell));
        }
        texture.Apply();
    }

    private static void Paint(Texture texture, int x0, Color color, bool gem)
    {
        // Nine samples per pixel smooth the edges, as each sample is either inside the shape or
        // misses it.
        const int ss = 3;
        for (int y = 0; y < Cell; y++)
            for (int x = 0; x < Cell; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        // icon space -1..1, y up
                        var p = new Vector2((x + (sx + 0.5f) / ss) / Cell * 2f - 1f, 1f - (y + (sy + 0.5f) / ss) / Cell * 2f);
                        var c = gem ? Gem(p, color) : Cube(p, color);
                        if (c is not { } v) continue;
                        r += v.r; g += v.g; b += v.b; a += 1;
                    }
                // No sample hit the shape: the pixel is left unwritten, and the division below
                // never sees zero.
                if (a == 0) continue;
                // Colour is averaged over the hits alone and coverage goes into alpha, so edges
                // don't darken. With 6 hits of 9, the sums are divided by 6 and alpha is about
                // 0.67.
                float k = 1f / a, cover = a / (ss * ss);
                texture.SetPixel(x0 + x, y, new Color(r * k, g * k, b * k, cover).ToColor32());
            }
    }

    private static Color Shade(Color c, float f) => new(MathUtil.Clamp01(c.r * f), MathUtil.Clamp01(c.g * f), MathUtil.Clamp01(c.b * f));
    /// <summary>
    /// Moves each channel the share f of its way to white, so it can't pass 1: 0.4 lifted by 0.35
    /// gives 0.61.
    /// </summary>
    private static Color Lift(Color c, float f) => new(c.r + (1 - c.r) * f, c.g + (1 - c.g) * f, c.b + (1 - c.b) * f);

    /// <summary>An isometric cube: light top, base left, dark right, with a dark rim.</summary>
    private static Color? Cube(Vector2 p, Color c)
    {
        const float s = 0.86f, h = 0.46f;
        // hexagon of the cube's outline
        float ax = MathF.Abs(p.X), ay = p.Y;
        if (ax > s) return null;
        // The outline slopes from 0.92 at the centre to 0.46 at the sides; bottom mirrors it. The
        // width test above keeps s - ax from going negative.
        float top = h + (s - ax) * (h / s) * 1.0f;
        float bottom = -h - (s - ax) * (h / s) * 1.0f;
        if (ay > top + 0.0f || ay < bottom) return null;
        float rim = MathF.Min(MathF.Min(s - ax, top - ay), ay - bottom);
        if (rim < 0.06f) return Shade(c, 0.45f);
        float mid = (s - ax) * (h / s);
        if (ay > mid) return Lift(c, 0.35f);
        return p.X < 0 ? c : Shade(c, 0.72f);
    }

    /// <summary>A cut stone: a crown of light facets over a pointed pavilion.</summary>
    private static Color? Gem(Vector2 p, Color c)
    {
        const float w = 0.88f, crownTop = 0.5f, girdle = 0.18f, tip = -0.9f;
        float ax = MathF.Abs(p.X);
        if (p.Y > crownTop || p.Y < tip) return null;
        if (p.Y >= girdle)
        {
            // The crown narrows upwards, from a half-width of 0.88 at the girdle to 0.58 at its
            // top.
            float half = w - (p.Y - girdle) / (crownTop - girdle) * 0.3f;
            if (ax > half) return null;
            if (half - ax < 0.06f || crownTop - p.Y < 0.06f) return Shade(c, 0.45f);
            return ax < 0.3f ? Lift(c, 0.55f) : Lift(c, 0.25f);
        }
        // Grows in a straight line from 0 at the tip to 0.88 at the girdle, where it meets the
        // crown without a step. Halfway up, at y = -0.36, it is 0.44.
        float halfLow = w * (p.Y - tip) / (girdle - tip);
        if (ax > halfLow) return null;
        if (halfLow - ax < 0.07f) return Shade(c, 0.45f);
        return p.X < -0.05f ? c : p.X > 0.05f ? Shade(c, 0.75f) : Lift(c, 0.2f);
    }
}

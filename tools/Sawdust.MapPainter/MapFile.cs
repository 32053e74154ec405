using System.Globalization;
using System.Text;
using System.Text.Json;
using StbImageWriteSharp;

namespace Sawdust.MapPainter;

public sealed record TaskRules(int MaxStagesPerTask, int MaxTasksTotal, int MaxTasksOnScreen);

/// <summary>A painted map and what its JSON says about it.</summary>
public sealed record Painted(Grid Grid, (int x, int y) Spawn);

/// <summary>One map to make: where it goes, its title, rules, recipe and what lives on it.</summary>
public sealed record MapPlan(string Path, string Name, TaskRules Rules, Func<Painted> Paint, Life Life, int? Time = null, int[]? Lootboxes = null);

public static class MapFile
{
    /// <summary>RGBA rows top first, as the PNG stores them; empty cells are fully transparent.</summary>
    public static byte[] Rgba(Grid g)
    {
        var data = new byte[g.Width * g.Height * 4];
        for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < g.Width; x++)
            {
                Kind k = g[x, y];
                if (k == Kind.Empty) continue;
                uint c = Palette.Colors[k];
                int i = ((g.Height - 1 - y) * g.Width + x) * 4;
                data[i] = (byte)(c >> 16);
                data[i + 1] = (byte)(c >> 8);
                data[i + 2] = (byte)c;
                data[i + 3] = 255;
            }
        return data;
    }

    public static void WritePng(string path, byte[] rgba, int width, int height)
    {
        using var stream = File.Create(path);
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    /// <summary>Seconds on the clock: about 75 for 32 cells a side up to 240 for 96, a little more when much is hard rock or ice.</summary>
    public static int TimeFor(Grid g)
    {
        int side = Math.Max(g.Width, g.Height);
        float baseTime = 75 + 165f * (side - 32) / 64f;
        int hard = g.Count(Kind.Stone) + g.Count(Kind.Ice) + g.Count(Kind.Glacier);
        float hardShare = g.Filled == 0 ? 0 : hard / (float)g.Filled;
        float t = baseTime * (0.95f + 0.2f * hardShare);
        return Math.Max(75, (int)MathF.Round(t / 5) * 5);
    }

    /// <summary>Blocks built per frame so the whole map rises in about 0.75 s at 60 frames a second.</summary>
    public static int SpawnRateFor(Grid g) => Math.Max(1, (int)MathF.Ceiling(g.Filled / 45f));

    /// <summary>The lists placed by hand after painting; a rerun keeps them from the JSON already there.</summary>
    public static readonly string[] PlacedLists = ["props", "buildings", "creatures", "boats", "lootboxes", "water", "bounds"];

    public static Dictionary<string, string> ReadPlaced(string jsonPath)
    {
        var kept = new Dictionary<string, string>();
        if (!File.Exists(jsonPath)) return kept;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(jsonPath));
            foreach (string list in PlacedLists)
                if (doc.RootElement.TryGetProperty(list, out var value) && value.ValueKind is JsonValueKind.Array or JsonValueKind.Object)
                    kept[list] = value.GetRawText();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{jsonPath}: cannot keep its placed lists ({e.Message}).", e);
        }
        return kept;
    }

    public static string Json(string name, int time, int spawnRate, (int x, int y) spawn, TaskRules rules, IEnumerable<string> banned,
        IReadOnlyDictionary<string, string> placed)
    {
        var inv = CultureInfo.InvariantCulture;
        string bannedList = string.Join(", ", banned.Select(b => $"\"{b}\""));
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append(inv, $"  \"name\": \"{name}\",\n");
        sb.Append(inv, $"  \"time\": {time},\n");
        sb.Append(inv, $"  \"spawnrate\": {spawnRate},\n");
        sb.Append("  \"spacing\": 1.0,\n");
        sb.Append(inv, $"  \"spawn\": [{spawn.x}, {spawn.y}],\n");
        sb.Append(inv, $"  \"taskRules\": {{ \"MaxStagesPerTask\": {rules.MaxStagesPerTask}, \"MaxTasksTotal\": {rules.MaxTasksTotal}, \"MaxTasksOnScreen\": {rules.MaxTasksOnScreen}, \"BannedTasks\": [{bannedList}] }},\n");
        for (int i = 0; i < PlacedLists.Length; i++)
        {
            string list = PlacedLists[i];
            sb.Append(inv, $"  \"{list}\": {placed.GetValueOrDefault(list, list is "water" or "bounds" ? "null" : "[]")}");
            sb.Append(i + 1 < PlacedLists.Length ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>A scaled-up look at the map with water drawn dark blue and the spawn cell outlined.</summary>
    public static void WritePreview(string path, Grid g, (int x, int y) spawn)
    {
        int scale = Math.Max(2, 512 / Math.Max(g.Width, g.Height));
        int w = g.Width * scale, h = g.Height * scale;
        var data = new byte[w * h * 4];
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                int x = px / scale, y = g.Height - 1 - py / scale;
                Kind k = g[x, y];
                uint c = k == Kind.Empty ? 0x1F4E79u : Palette.Colors[k];
                bool edge = px % scale == 0 || py % scale == 0 || px % scale == scale - 1 || py % scale == scale - 1;
                if (x == spawn.x && y == spawn.y && edge) c = 0x202020;
                int i = (py * w + px) * 4;
                data[i] = (byte)(c >> 16);
                data[i + 1] = (byte)(c >> 8);
                data[i + 2] = (byte)c;
                data[i + 3] = 255;
            }
        WritePng(path, data, w, h);
    }
}

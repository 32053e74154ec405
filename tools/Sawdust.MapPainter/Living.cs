using System.Globalization;
using System.Text;

namespace Sawdust.MapPainter;

/// <summary>
/// What a map holds besides its blocks: the jewel, vehicle and building kinds (each list used in turn), the creature
/// kinds (the first grazes ahead of the spawn, the rest in turn) and whether a boat cruises off the shore.
/// </summary>
public sealed record Life(string[] Jewels, string[] Vehicles, string[] Buildings, string[] Creatures, bool Boat)
{
    /// <summary>Gold and a car only, for the first maps.</summary>
    public static readonly Life Plain = new(["jewel"], ["car"], [], [], false);
    /// <summary>The farm of the early islands: a hut, chickens and a pig, a boat.</summary>
    public static readonly Life Farm = new(["jewel"], ["car"], ["hut"], ["chicken", "pig", "chicken"], true);
}

/// <summary>
/// What lives on a map: trees, plants, jewels, vehicles and a shrine on its land; buildings, creatures and a boat
/// with its driver as the map's <see cref="Life"/> asks; the water over the sea and the play area around everything.
/// </summary>
public static class Living
{
    private static ulong Seed(string path)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in path) h = (h ^ c) * 1099511628211UL;
        return h;
    }

    private static bool Soft(Kind k) => k is Kind.Grass or Kind.Sand or Kind.Snow;

    public static Dictionary<string, string> Place(MapPlan plan, Grid g, (int x, int y) spawn, IEnumerable<(int x, int y)> boxes, Life life)
    {
        var rng = new Rng(Seed(plan.Path));
        var taken = new HashSet<(int, int)>(boxes);
        bool frost = plan.Path.StartsWith("frost", StringComparison.Ordinal);
        // Ground a placed object may stand on: soft cells with land all round, away from the spawn and the boxes.
        bool Free(int x, int y, int margin = 1)
        {
            if (!g.Inside(x, y) || !Soft(g[x, y]) || taken.Contains((x, y))) return false;
            int dx = x - spawn.x, dy = y - spawn.y;
            if (dx * dx + dy * dy <= 7 * 7) return false;
            for (int a = -margin; a <= margin; a++)
                for (int b = -margin; b <= margin; b++)
                    if (!g.Inside(x + a, y + b) || g[x + a, y + b] == Kind.Empty || taken.Contains((x + a, y + b))) return false;
            return true;
        }
        var cells = new List<(int x, int y)>();
        for (int x = 1; x < g.Width - 1; x++)
            for (int y = 1; y < g.Height - 1; y++)
                if (Free(x, y)) cells.Add((x, y));
        (int x, int y)? Pick(Func<(int x, int y), bool>? ok = null)
        {
            for (int tries = 0; tries < 200 && cells.Count > 0; tries++)
            {
                var c = cells[rng.Range(0, cells.Count - 1)];
                if (!Free(c.x, c.y) || ok != null && !ok(c)) continue;
                taken.Add(c);
                return c;
            }
            return null;
        }
        var props = new List<(string kind, (int x, int y) c)>();
        int land = g.Filled;
        int trees = Math.Clamp(land / (frost ? 140 : 80), 3, 40);
        for (int n = 0; n < trees; n++)
            if (Pick() is { } c) props.Add((n % 3 == 0 ? "tree-big" : "tree-small", c));
        int plants = Math.Clamp(land / 150, 2, 24);
        for (int n = 0; n < plants; n++)
            if (Pick() is { } c) props.Add(("plant", c));
        int jewels = Math.Clamp(land / 500, 1, 6);
        for (int n = 0; n < jewels; n++)
            if (Pick() is { } c) props.Add((life.Jewels[n % life.Jewels.Length], c));
        foreach (string vehicle in life.Vehicles)
            if (Pick() is { } c) props.Add((vehicle, c));
        if (Pick() is { } shrine) props.Add(("shrine", shrine));

        var buildings = new List<(string kind, (int x, int y) c)>();
        var creatures = new List<(string kind, (int x, int y) c)>();
        var boats = new List<(string kind, (int x, int y) c)>();
        // Buildings on two by two free cells: the first nearest the middle, the others nearest their own spots.
        (float x, float y)[] spots = [(0.5f, 0.5f), (0.3f, 0.7f), (0.7f, 0.3f), (0.7f, 0.7f), (0.3f, 0.3f)];
        for (int n = 0; n < life.Buildings.Length; n++)
        {
            float sx = g.Width * spots[n % spots.Length].x, sy = g.Height * spots[n % spots.Length].y;
            var at = cells.Where(c => Free(c.x, c.y) && Free(c.x + 1, c.y) && Free(c.x, c.y + 1) && Free(c.x + 1, c.y + 1))
                .OrderBy(c => MathF.Abs(c.x - sx) + MathF.Abs(c.y - sy)).ThenBy(c => c.x).ThenBy(c => c.y).FirstOrDefault((-1, -1));
            if (at.Item1 < 0) continue;
            for (int a = 0; a < 2; a++) for (int b = 0; b < 2; b++) taken.Add((at.Item1 + a, at.Item2 + b));
            buildings.Add((life.Buildings[n], at));
        }
        if (life.Creatures.Length > 0)
        {
            string[] kinds = life.Creatures;
            int count = Math.Clamp(land / 250, 3, 12);
            // The first one grazes a little way ahead of the spawn, where the player meets it.
            var ahead = (spawn.x, spawn.y + 10);
            var grazing = cells.Where(c => Free(c.x, c.y) && c.y > spawn.y + 6)
                .OrderBy(c => (c.x - ahead.Item1) * (c.x - ahead.Item1) + (c.y - ahead.Item2) * (c.y - ahead.Item2)).ThenBy(c => c.x).ThenBy(c => c.y).FirstOrDefault((-1, -1));
            if (grazing.Item1 >= 0)
            {
                taken.Add(grazing);
                creatures.Add((kinds[0], grazing));
            }
            for (int n = creatures.Count; n < count; n++)
                if (Pick() is { } c) creatures.Add((kinds[n % kinds.Length], c));
        }
        if (life.Boat)
        {
            // A boat on open water near the shore: water all round for two cells, land within five.
            var water = new List<(int x, int y)>();
            for (int x = 1; x < g.Width - 1; x++)
                for (int y = 1; y < g.Height - 1; y++)
                {
                    bool open = true;
                    for (int a = -1; a <= 1 && open; a++) for (int b = -1; b <= 1 && open; b++) open = g[x + a, y + b] == Kind.Empty;
                    if (!open) continue;
                    int dx = x - spawn.x, dy = y - spawn.y;
                    if (dx * dx + dy * dy <= 6 * 6) continue;
                    bool near = false;
                    for (int a = -6; a <= 6 && !near; a++) for (int b = -6; b <= 6 && !near; b++) near = g.Inside(x + a, y + b) && g[x + a, y + b] != Kind.Empty;
                    if (near) water.Add((x, y));
                }
            if (water.Count > 0) boats.Add(("boat", water[rng.Range(0, water.Count - 1)]));
        }
        var inv = CultureInfo.InvariantCulture;
        // The play area: a circle about the middle of the land that holds every land cell well inside its rim.
        float cx = g.Width / 2f, cy = g.Height / 2f;
        float far = 0;
        for (int x = 0; x < g.Width; x++)
            for (int y = 0; y < g.Height; y++)
                if (g[x, y] != Kind.Empty) far = MathF.Max(far, MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)));
        float scale = MathF.Ceiling((far + 6f) / 32f / 0.9f * 100f) / 100f;
        return new Dictionary<string, string>
        {
            ["props"] = List(props),
            ["buildings"] = List(buildings),
            ["creatures"] = List(creatures),
            ["boats"] = List(boats),
            ["water"] = "{ \"speed\": 2.0, \"amplitude\": 0.06, \"height\": [0.02, -0.12], \"floatTime\": 3.0, \"floatScale\": 0.05 }",
            ["bounds"] = string.Format(inv, "{{ \"center\": [{0}, {1}], \"scale\": {2} }}", cx, cy, scale),
        };
    }

    private static string List(List<(string kind, (int x, int y) c)> list)
    {
        if (list.Count == 0) return "[]";
        var sb = new StringBuilder("[\n");
        for (int k = 0; k < list.Count; k++)
            sb.Append(CultureInfo.InvariantCulture, $"    {{ \"kind\": \"{list[k].kind}\", \"cell\": [{list[k].c.x}, {list[k].c.y}] }}").Append(k + 1 < list.Count ? ",\n" : "\n");
        return sb.Append("  ]").ToString();
    }
}

using System.Globalization;
using System.Text;

namespace Sawdust.MapPainter;

/// <summary>Where a map's lootboxes stand: the first close in front of the spawn, the others spread over the ground.</summary>
public static class Lootboxes
{
    /// <summary>Ground a box may stand on: level-0 soft cells, with no water around them.</summary>
    private static bool Fits(Grid g, int x, int y)
    {
        if (g[x, y] is not (Kind.Grass or Kind.Sand or Kind.Snow)) return false;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if (!g.Inside(x + dx, y + dy) || g[x + dx, y + dy] == Kind.Empty) return false;
        return true;
    }

    public static List<(int x, int y, int level)> Place(Grid g, (int x, int y) spawn, int[] levels)
    {
        var placed = new List<(int x, int y, int level)>();
        if (levels.Length == 0) return placed;
        var cells = new List<(int x, int y)>();
        for (int x = 1; x < g.Width - 1; x++)
            for (int y = 1; y < g.Height - 1; y++)
                if (Fits(g, x, y)) cells.Add((x, y));
        static float D((int x, int y) a, (int x, int y) b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y));
        // The first: the fitting cell in front of the spawn closest to four cells ahead of it.
        var ahead = (spawn.x, spawn.y + 4);
        var first = cells.Where(c => c.y > spawn.y + 2 && D(c, spawn) >= 3.5f).OrderBy(c => D(c, ahead)).ThenBy(c => c.x).ThenBy(c => c.y).FirstOrDefault(cells.OrderBy(c => D(c, ahead)).First());
        placed.Add((first.x, first.y, levels[0]));
        // The rest: each the fitting cell farthest from the spawn and every box so far, that a straight drive from
        // the spawn reaches through blocks the run can cut by then (one level more per box opened).
        for (int k = 1; k < levels.Length; k++)
        {
            int shown = 1 + k;
            var open = cells.Where(c => Clear(g, spawn, c, shown)).ToList();
            if (open.Count == 0) open = cells;
            var best = open.OrderByDescending(c => placed.Select(p => D(c, (p.x, p.y))).Append(D(c, spawn) * 1.5f).Min())
                .ThenBy(c => c.x).ThenBy(c => c.y).First();
            placed.Add((best.x, best.y, levels[k]));
        }
        return placed;
    }

    /// <summary>The level the saw needs for a kind, as content/config/blocks.json sets it.</summary>
    public static int Level(Kind k) => k switch
    {
        Kind.Ruby => 1,
        Kind.Ice or Kind.Diamond or Kind.Amethyst => 2,
        Kind.Glacier => 3,
        _ => 0,
    };

    private static bool Clear(Grid g, (int x, int y) from, (int x, int y) to, int shown)
    {
        int steps = Math.Max(Math.Abs(to.x - from.x), Math.Abs(to.y - from.y)) * 2;
        for (int i = 0; i <= steps; i++)
        {
            float t = steps == 0 ? 0 : i / (float)steps;
            int x = (int)MathF.Round(from.x + (to.x - from.x) * t), y = (int)MathF.Round(from.y + (to.y - from.y) * t);
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (g.Inside(x + dx, y + dy) && Level(g[x + dx, y + dy]) > shown) return false;
        }
        return true;
    }

    public static string Json(IEnumerable<(int x, int y, int level)> boxes)
    {
        var inv = CultureInfo.InvariantCulture;
        var items = boxes.Select(b => string.Format(inv, "{{ \"cell\": [{0}, {1}], \"level\": {2} }}", b.x, b.y, b.level)).ToList();
        if (items.Count == 0) return "[]";
        var sb = new StringBuilder("[\n");
        for (int k = 0; k < items.Count; k++) sb.Append("    ").Append(items[k]).Append(k + 1 < items.Count ? ",\n" : "\n");
        sb.Append("  ]");
        return sb.ToString();
    }
}

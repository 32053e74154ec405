/*
 * Paints five snow maps, from 40 to 96 cells a side, each with its own fixed seed. Every method
 * hands Grid.Paint a rule that works out a land value f for the cell, returns Empty where f is not
 * positive, and then runs a chain of tests in which the first match wins and Snow is what remains.
 * The order of those tests therefore decides what covers what. Afterwards Tidy, OpenSpawn and
 * Veins run in that order, and the vein tests read the finished cells back from the grid.
 */
using static Sawdust.MapPainter.Shapes;

namespace Sawdust.MapPainter;

/// <summary>World 2: snow fields, ice lakes, glacier ridges and stone mountains; grass only at the warm south edge.</summary>
public static class FrostPeaks
{
    /// <summary>Grass patches and sandy shore where the sun reaches, in the south (the near side); null elsewhere.</summary>
    private static Kind? WarmEdge(Noise n, int x, int y, float coast, float band)
    {
        // Falls by one with each row northward: with band 11 and no noise, row 4 gives 7 and row
        // 11 gives 0, which ends the warm strip.
        float warm = band + 8f * n.Fbm(x + 300, y, 8, 2) - y;
        if (warm <= 0) return null;
        // The coast value is the caller's f, small near the sea, so sand forms a strip about two
        // cells wide and is tested before grass.
        if (coast < 2.2f + 0.8f * n.Fbm(x + 50, y, 5, 2)) return Kind.Sand;
        // The threshold drops as warmth grows, from 0.08 at warm 1 to -0.16 at warm 7, so grass
        // thickens toward the south. Null hands the cell back to the caller's later tests.
        if (n.Fbm(x - 200, y, 6, 2) > 0.12f - 0.04f * warm) return Kind.Grass;
        return null;
    }

    /// <summary>An island of snow with a frozen lake, a small stone hill with a glacier cap, and a green southern shore.</summary>
    public static Painted SnowyShore()
    {
        var n = new Noise(601);
        var rng = new Rng(601);
        var g = new Grid(40, 40);
        var spawn = (x: 20, y: 4);
        g.Paint((x, y) =>
        {
            float f = 16.5f - Dist(x, y, 20, 21) + 2f * n.Fbm(x, y, 8, 3);
            // Adds a strip of land from the spawn six cells north. Without it the spawn, 17 cells
            // from the island's centre, would get 16.5 - 17 = -0.5 before noise and lie in the
            // sea.
            f = SmoothMax(f, 4.4f - Segment(x, y, spawn.x, spawn.y, spawn.x, spawn.y + 6), 2f);
            if (f <= 0) return Kind.Empty;
            if (WarmEdge(n, x, y, f, 11) is Kind warm) return warm;
            float lake = 5.2f - Dist(x, y, 23, 22) + 1.6f * n.Fbm(x, y + 30, 4, 2);
            if (lake > 0) return Kind.Ice;
            // One field gives cap and slope: without noise, Glacier lies within 2.8 cells of the
            // centre and Stone out to 6. The higher threshold must come first, or Stone would take
            // the cap too.
            float hill = 6f - Dist(x, y, 11, 29) + 2f * n.Fbm(x + 20, y, 4, 2);
            if (hill > 3.2f) return Kind.Glacier;
            if (hill > 0) return Kind.Stone;
            if (f < 1.8f && n.Fbm(x, y - 60, 4, 2) > 0.1f) return Kind.Stone;
            if (n.Fbm(x - 70, y + 15, 3, 2) > 0.38f) return Kind.Stone;
            return Kind.Snow;
        });
        g.Tidy();
        g.OpenSpawn(spawn, 3, Kind.Grass);
        // Runs after OpenSpawn, so the test sees the ground as it finally stands around the spawn.
        g.Veins(rng, Kind.Diamond, 2, (x, y) => g[x, y] == Kind.Stone, spawn, 3, 6, 5);
        g.Veins(rng, Kind.Amethyst, 1, (x, y) => g[x, y] == Kind.Snow && Dist(x, y, 23, 22) > 8, spawn, 3, 5, 5);
        return new Painted(g, spawn);
    }

    /// <summary>A snow field dotted with ice lakes, frozen rivers draining two of them, stone mountains with glacier crests to the north.</summary>
    public static Painted IceLakes()
    {
        var n = new Noise(602);
        var rng = new Rng(602);
        const int size = 52;
        var g = new Grid(size, size);
        var spawn = (x: 26, y: 4);
        (float x, float y, float r)[] lakes = [(15, 28, 5.5f), (34, 33, 6.5f), (40, 15, 4.2f), (23, 43, 3.2f)];
        (float x, float y, float r)[] peaks = [(9, 43, 7.5f), (17, 47, 5), (42, 44, 7.5f), (46, 36, 4.5f), (33, 48, 4)];
        // Points are x, y pairs. Each river begins inside a lake's circle and ends beyond the
        // map's side, at x 53 and x -1, so it reaches the sea.
        float[] east = [38, 33, 44, 30, 48, 26, 53, 24];
        float[] west = [12, 27, 7, 22, 3, 23, -1, 20];
        g.Paint((x, y) =>
        {
            float f = Edge(x, y, size, size) - 1.5f + 2.5f * n.Fbm(x, y, 9, 3);
            f = SmoothMax(f, 4.4f - Segment(x, y, spawn.x, spawn.y, spawn.x, spawn.y + 6), 2f);
            if (f <= 0) return Kind.Empty;
            var (wx, wy) = n.Warp(x, y, 2f, 6);
            float river = MathF.Min(Path(wx, wy, east), Path(wx, wy, west));
            // Starts below any value a lake can give on this map; the maximum then joins the
            // circles into one field, positive inside a lake.
            float lake = -99;
            foreach (var (lx, ly, r) in lakes) lake = MathF.Max(lake, r - Dist(x, y, lx, ly));
            lake += 1.4f * n.Fbm(x, y + 30, 4, 2);
            // Lakes come before the river, so the channel does not cut through the ice where it
            // starts.
            if (lake > 0) return Kind.Ice;
            // The river value is the distance from its middle line: an empty channel below 1.1,
            // then ice banks out to 2.
            if (river < 1.1f) return Kind.Empty;
            if (river < 2f) return Kind.Ice;
            if (WarmEdge(n, x, y, f, 8) is Kind warm) return warm;
            float mountain = -99;
            foreach (var (px, py, pr) in peaks) mountain = MathF.Max(mountain, pr - Dist(x, y, px, py));
            mountain += 5f * n.Fbm(x + 80, y, 6, 3);
            // The lake limit keeps mountains off the shores. Before noise, a peak of radius 7.5
            // has glacier within 3.5 cells, while the one of radius 4 gets a crest only where
            // noise lifts it.
            if (mountain > 0 && lake < -1.5f) return mountain > 4f ? Kind.Glacier : Kind.Stone;
            if (n.Fbm(x - 40, y + 40, 4, 2) > 0.32f) return Kind.Stone;
            return Kind.Snow;
        });
        g.Tidy();
        g.OpenSpawn(spawn, 3, Kind.Grass);
        g.Veins(rng, Kind.Diamond, 2, (x, y) => g[x, y] == Kind.Stone, spawn, 4, 8, 8);
        g.Veins(rng, Kind.Amethyst, 3, (x, y) => g[x, y] is Kind.Stone or Kind.Snow, spawn, 3, 7, 8);
        return new Painted(g, spawn);
    }

    /// <summary>Two stone ridges crested with glacier, a frozen river along the valley between them, small ice lakes.</summary>
    public static Painted GlacierRidge()
    {
        var n = new Noise(603);
        var rng = new Rng(603);
        const int size = 64;
        var g = new Grid(size, size);
        var spawn = (x: 30, y: 4);
        float[] ridgeA = [-2, 38, 14, 44, 28, 52, 44, 55, 66, 62];
        float[] ridgeB = [28, 16, 40, 22, 52, 27, 66, 28];
        // Both ends lie outside the 64 cells, so the river crosses the whole map.
        float[] river = [66, 45, 52, 41, 38, 36, 26, 31, 14, 26, 4, 24, -2, 20];
        (float x, float y, float r)[] lakes = [(12, 13, 4f), (53, 12, 3.5f), (24, 60, 3f)];
        g.Paint((x, y) =>
        {
            float f = Edge(x, y, size, size) - 1f + 3f * n.Fbm(x, y, 10, 3);
            f = SmoothMax(f, 4.4f - Segment(x, y, spawn.x, spawn.y, spawn.x, spawn.y + 6), 2f);
            if (f <= 0) return Kind.Empty;
            var (wx, wy) = n.Warp(x, y, 3f, 8);
            float r = Path(wx, wy, river);
            // Tested before the lakes, unlike in IceLakes, so no lake can close the channel.
            if (r < 1.3f) return Kind.Empty;
            if (r < 2.3f) return Kind.Ice;
            float lake = -99;
            foreach (var (lx, ly, lr) in lakes) lake = MathF.Max(lake, lr - Dist(x, y, lx, ly));
            if (lake + 1.2f * n.Fbm(x, y + 30, 3, 2) > 0) return Kind.Ice;
            if (WarmEdge(n, x, y, f, 7) is Kind warm) return warm;
            // Each ridge gives 1 on its line and 0 at 7.5 or 6 cells from it. Without noise,
            // ridgeA is Glacier within 1.5 cells and Stone within 4.8.
            float e = MathF.Max(1 - Path(wx, wy, ridgeA) / 7.5f, 1 - Path(wx, wy, ridgeB) / 6f) + 0.55f * n.Fbm(x + 5, y + 5, 8, 3);
            if (e > 0.8f) return Kind.Glacier;
            if (e > 0.36f) return Kind.Stone;
            if (f < 1.6f && n.Fbm(x, y - 60, 4, 2) > 0.15f) return Kind.Stone;
            return Kind.Snow;
        });
        g.Tidy();
        g.OpenSpawn(spawn, 3, Kind.Grass);
        g.Veins(rng, Kind.Diamond, 3, (x, y) => g[x, y] == Kind.Stone, spawn, 4, 9, 9);
        // Diamonds were placed first, and a cell turned to Diamond no longer passes this test for
        // Stone.
        g.Veins(rng, Kind.Amethyst, 3, (x, y) => g[x, y] == Kind.Stone, spawn, 4, 8, 9);
        return new Painted(g, spawn);
    }

    /// <summary>A northern coast cut by three fjords with stone walls and glaciers at their heads; ice lakes in the snow to the south.</summary>
    public static Painted FrozenFjords()
    {
        var n = new Noise(604);
        var rng = new Rng(604);
        const int size = 80;
        var g = new Grid(size, size);
        var spawn = (x: 40, y: 4);
        (float[] path, float hx, float hy)[] fjords =
        [
            ([15, 84, 18, 68, 13, 56, 19, 45], 19, 45),
            ([43, 84, 40, 66, 46, 53, 42, 41], 42, 41),
            ([68, 84, 65, 68, 58, 57, 61, 47], 61, 47),
        ];
        (float x, float y, float r)[] lakes = [(18, 22, 5f), (59, 21, 6f), (37, 29, 3.5f)];
        (float x, float y, float r)[] skerries = [(29, 73, 3f), (56, 76, 2.5f), (76, 70, 2.2f)];
        g.Paint((x, y) =>
        {
            // The second term ends the land near row 62. Its noise is sampled at a fixed y, so it
            // moves that limit per column.
            float coast = MathF.Min(Edge(x, y, size, size) - 1f, 62 - y + 12f * n.Fbm(x + 40, 0, 10, 3)) + 2.5f * n.Fbm(x, y, 10, 3);
            float islets = -99;
            foreach (var (sx, sy, sr) in skerries) islets = MathF.Max(islets, sr - Dist(x, y, sx, sy));
            float f = SmoothMax(SmoothMax(coast, islets + n.Fbm(x, y, 3, 2), 1f), 4.4f - Segment(x, y, spawn.x, spawn.y, spawn.x, spawn.y + 6), 2f);
            if (f <= 0) return Kind.Empty;
            // Where a skerry outranks the mainland the cell is bare rock, decided before fjords,
            // lakes and snow are looked at.
            if (islets > coast) return Kind.Stone;
            var (wx, wy) = n.Warp(x, y, 2.5f, 7);
            float fjord = 99, head = 99;
            // The head point hx, hy repeats the last point of its path, so the two must be moved
            // together.
            foreach (var (path, hx, hy) in fjords)
            {
                // Half the fjord's width: 1.2 at the head, widening to 3.2 at row 70. Subtracting
                // it makes the fjord value negative on the water.
                float half = 1.2f + 2f * Smoothstep(hy, 70, y);
                fjord = MathF.Min(fjord, Path(wx, wy, path) - half);
                // The glacier reaches nine cells south of the head, 3.7 cells to each side at the
                // water and 2.2 at its far end.
                head = MathF.Min(head, Segment(wx, wy, hx, hy, hx, hy - 9) - (2.2f + 1.5f * Smoothstep(hy - 9, hy, y)));
            }
            if (fjord < 0) return Kind.Empty;
            if (head < 0) return Kind.Glacier;
            if (fjord < 2.2f + n.Fbm(x, y, 3, 2)) return Kind.Stone;
            float lake = -99;
            foreach (var (lx, ly, lr) in lakes) lake = MathF.Max(lake, lr - Dist(x, y, lx, ly));
            if (lake + 1.5f * n.Fbm(x, y + 30, 4, 2) > 0) return Kind.Ice;
            if (WarmEdge(n, x, y, f, 9) is Kind warm) return warm;
            // Rises from 0 at row 32 to 1 at row 50 and scales the ridges, which keeps the south
            // free of them. At row 41 without noise it is 0.5, so a ridge of 0.8 counts as 0.4 and
            // stays below the Stone limit.
            float highland = Smoothstep(32, 50, y + 5f * n.Fbm(x + 9, y, 12, 2));
            float rock = n.Ridged(x, y, 16, 3) * highland;
            if (rock > 0.45f) return rock > 0.76f ? Kind.Glacier : Kind.Stone;
            if (n.Fbm(x - 40, y + 40, 6, 2) > 0.38f) return Kind.Stone;
            return Kind.Snow;
        });
        g.Tidy();
        g.OpenSpawn(spawn, 3, Kind.Grass);
        g.Veins(rng, Kind.Diamond, 3, (x, y) => g[x, y] == Kind.Stone && y > 30, spawn, 4, 9, 10);
        g.Veins(rng, Kind.Amethyst, 3, (x, y) => g[x, y] == Kind.Stone, spawn, 4, 9, 10);
        return new Painted(g, spawn);
    }

    /// <summary>A great massif of stone peaks under glacier caps, glacier tongues ending in ice lakes, frozen rivers out to the sea.</summary>
    public static Painted FrostSummit()
    {
        var n = new Noise(605);
        var rng = new Rng(605);
        const int size = 96;
        var g = new Grid(size, size);
        var spawn = (x: 48, y: 4);
        (float x, float y, float r)[] peaks = [(48, 62, 17), (27, 72, 11), (71, 70, 12), (62, 46, 8), (33, 50, 7), (10, 87, 8), (86, 86, 10), (52, 88, 6)];
        // Each tongue's last point lies inside a lake's circle. Lakes are tested earlier, so the
        // ice of the lake covers the tongue's end.
        float[][] tongues = [[45, 56, 40, 46, 38, 39], [55, 55, 63, 42, 66, 34], [25, 65, 21, 56, 20, 52]];
        (float x, float y, float r)[] lakes = [(37, 35, 5.5f), (67, 30, 5f), (19, 49, 4f), (80, 50, 3.5f)];
        float[] riverWest = [35, 32, 28, 27, 17, 25, 8, 20, -2, 19];
        float[] riverEast = [70, 27, 78, 22, 86, 21, 98, 16];
        g.Paint((x, y) =>
        {
            float f = Edge(x, y, size, size) - 1.5f + 3.5f * n.Fbm(x, y, 12, 3);
            f = SmoothMax(f, 4.4f - Segment(x, y, spawn.x, spawn.y, spawn.x, spawn.y + 6), 2f);
            if (f <= 0) return Kind.Empty;
            var (wx, wy) = n.Warp(x, y, 3f, 9);
            float river = MathF.Min(Path(wx, wy, riverWest), Path(wx, wy, riverEast));
            float lake = -99;
            foreach (var (lx, ly, lr) in lakes) lake = MathF.Max(lake, lr - Dist(x, y, lx, ly));
            lake += 1.5f * n.Fbm(x, y + 30, 4, 2);
            if (lake > 0) return Kind.Ice;
            if (river < 1.4f) return Kind.Empty;
            if (river < 2.4f) return Kind.Ice;
            float e = 0;
            // Dividing by the radius scales each peak from 1 at its top to 0 at its foot. Without
            // noise the peak of radius 17 is Glacier within about 4.8 cells and Stone within 11.9.
            foreach (var (px, py, pr) in peaks) e = MathF.Max(e, 1 - Dist(wx, wy, px, py) / pr);
            e += 0.22f * n.Fbm(x + 7, y - 3, 7, 3) + 0.15f * (n.Ridged(x, y, 10, 3) - 0.5f);
            float tongue = 99;
            foreach (var t in tongues) tongue = MathF.Min(tongue, Path(wx, wy, t));
            // A tongue is 2.2 cells to each side on the massif but only 1.4 where e has dropped to
            // 0.05 or less, so it narrows on leaving the peaks.
            if (e > 0.72f || (tongue < 2.2f && e > 0.05f) || (tongue < 1.4f)) return Kind.Glacier;
            // Comes after the glacier test here, so a glacier is not turned to grass or sand,
            // while plain Stone further down still gives way to them.
            if (WarmEdge(n, x, y, f, 12) is Kind warm) return warm;
            if (e > 0.3f) return Kind.Stone;
            if (n.Fbm(x - 40, y + 40, 7, 2) > 0.4f) return Kind.Stone;
            return Kind.Snow;
        });
        g.Tidy();
        g.OpenSpawn(spawn, 3, Kind.Grass);
        // The row limit keeps diamonds in the north, away from the spawn at row 4; amethysts may
        // use any Stone left.
        g.Veins(rng, Kind.Diamond, 4, (x, y) => g[x, y] == Kind.Stone && y > 40, spawn, 4, 10, 10);
        g.Veins(rng, Kind.Amethyst, 4, (x, y) => g[x, y] == Kind.Stone, spawn, 4, 10, 10);
        return new Painted(g, spawn);
    }
}

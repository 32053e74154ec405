using static Sawdust.MapPainter.Shapes;

namespace Sawdust.MapPainter;

/// <summary>World 1: warm islands of grass and sand in open water, stone and jewels growing with each map.</summary>
public static class SunnyIsles
{
    /// <summary>A small round island, a sand beach all round, gold nuggets in the middle.</summary>
    public static Painted LittleIsle()
    {
        var n = new Noise(101);
        var rng = new Rng(101);
        var g = new Grid(32, 32);
        var spawn = (x: 16, y: 4);
        g.Paint((x, y) =>
        {
            float f = 12.5f - Dist(x, y, 15.5f, 15.8f) + 1.6f * n.Fbm(x, y, 7, 3);
            f = SmoothMax(f, 4.4f - Dist(x, y, spawn.x, spawn.y), 2f);
            if (f <= 0) return Kind.Empty;
            if (f < 2.4f + 0.9f * n.Fbm(x + 50, y, 5, 2)) return Kind.Sand;
            if (f > 4.5f && n.Fbm(x - 40, y + 20, 3, 2) > 0.5f) return Kind.Stone;
            return Kind.Grass;
        });
        g.Tidy();
        g.OpenSpawn(spawn, 3, Kind.Sand);
        g.Veins(rng, Kind.Gold, 3, (x, y) => g[x, y] == Kind.Grass && Dist(x, y, 15.5f, 17.5f) < 6.5f, spawn, 3, 5, 4.5f, 7);
        return new Painted(g, spawn);
    }

    /// <summary>Two islands joined by a sand bar; a lake in the larger one; stone outcrops with gold.</summary>
    public static Painted TwinIsles()
    {
        var n = new Noise(202);
        var rng = new Rng(202);
        var g = new Grid(40, 40);
        var spawn = (x: 11, y: 4);
        g.Paint((x, y) =>
        {
            float a = 9.5f - Dist(x, y, 10.5f, 11.5f) + 1.5f * n.Fbm(x, y, 6, 3);
            float b = 10.8f - Dist(x, y, 28.5f, 28.5f) + 1.5f * n.Fbm(x + 30, y, 6, 3);
            float bar = 1.6f - Segment(x, y, 10.5f, 11.5f, 28.5f, 28.5f) + 0.7f * n.Fbm(x, y + 40, 4, 2);
            float island = SmoothMax(Math.Max(a, b), 4.4f - Dist(x, y, spawn.x, spawn.y), 2f);
            if (Math.Max(island, bar) <= 0) return Kind.Empty;
            float lake = 2.7f - Dist(x, y, 30f, 30f) + 1.2f * n.Fbm(x, y - 20, 3, 2);
            if (lake > 0) return Kind.Empty;
            if (lake > -1.2f) return Kind.Sand;
            if (island < 2.2f + 0.8f * n.Fbm(x + 50, y, 5, 2)) return Kind.Sand;
            if (island > 3f && n.Fbm(x + 80, y - 30, 5, 3) > 0.08f) return Kind.Stone;
            return Kind.Grass;
        });
        g.Tidy();
        g.OpenSpawn(spawn, 3, Kind.Sand);
        g.Veins(rng, Kind.Gold, 3, (x, y) => g[x, y] == Kind.Stone, spawn, 3, 6);
        return new Painted(g, spawn);
    }

    /// <summary>A crescent around a bay: beach on the bay side, stone cliffs on the back, ruby in the rock.</summary>
    public static Painted CrescentBay()
    {
        var n = new Noise(303);
        var rng = new Rng(303);
        var g = new Grid(48, 48);
        var spawn = (x: 22, y: 4);
        const float cx = 22, cy = 25, bx = 31, by = 16;
        g.Paint((x, y) =>
        {
            float outer = 20.5f - Dist(x, y, cx, cy) + 1.8f * n.Fbm(x, y, 7, 3);
            float inner = Dist(x, y, bx, by) - 13f + 1.2f * n.Fbm(x + 40, y, 6, 3);
            float land = Math.Min(outer, inner);
            land = SmoothMax(land, 4.4f - Dist(x, y, spawn.x, spawn.y), 2f);
            float islet = 3.2f - Dist(x, y, 35, 13) + 0.8f * n.Fbm(x, y, 3, 2);
            if (islet > 0) return islet > 1.6f ? Kind.Grass : Kind.Sand;
            if (land <= 0) return Kind.Empty;
            // The back of the crescent faces away from the bay; its cliffs are widest there.
            float back = Smoothstep(-0.2f, 0.9f, ((cx - bx) * (x - cx) + (cy - by) * (y - cy)) / (12.7f * 20f));
            float cliff = 1.2f + 4.5f * back + 4f * n.Fbm(x - 20, y + 10, 4, 3);
            bool awayFromSpawn = Dist(x, y, spawn.x, spawn.y) > 6;
            if (outer < cliff && awayFromSpawn) return Kind.Stone;
            // Boulders spill off the cliffs into the grass.
            if (outer < cliff + 4f && inner > 4f && awayFromSpawn && n.Fbm(x + 11, y + 37, 3, 2) > 0.12f) return Kind.Stone;
            if (inner < 3f + 1.2f * n.Fbm(x + 70, y, 5, 2)) return Kind.Sand;
            if (outer < 1.5f) return Kind.Sand;
            return Kind.Grass;
        });
        g.Tidy();
        g.OpenSpawn(spawn, 3, Kind.Sand);
        g.Veins(rng, Kind.Ruby, 3, (x, y) => g[x, y] == Kind.Stone, spawn, 5, 10, 8);
        g.Veins(rng, Kind.Gold, 1, (x, y) => g[x, y] == Kind.Grass, spawn, 3, 5, 8);
        return new Painted(g, spawn);
    }

    /// <summary>Islands of every size and shape with shallow channels between them; wide beaches, gold and ruby in small rocky cores.</summary>
    public static Painted Archipelago()
    {
        var n = new Noise(404);
        var rng = new Rng(404);
        var g = new Grid(60, 60);
        var spawn = (x: 14, y: 4);
        // Each isle is a rounded bar from (ax, ay) to (bx, by); a round one has both ends alike.
        (float ax, float ay, float bx, float by, float r)[] isles =
        [
            (8, 11, 21, 13, 6.5f), (35, 8, 39, 11, 5.5f), (48, 19, 53, 32, 4.5f), (29, 28, 33, 31, 7.5f),
            (7, 29, 11, 42, 5f), (44, 46, 48, 44, 7.5f), (17, 52, 30, 54, 4.5f),
            (55, 5, 55, 5, 2.5f), (5, 54, 5, 54, 2.8f), (41, 57, 43, 57, 2.2f), (20, 39, 20, 39, 2f),
        ];
        g.Paint((x, y) =>
        {
            float wx = x + 2.5f * n.Fbm(x, y + 70, 10, 2), wy = y + 2.5f * n.Fbm(x + 70, y, 10, 2);
            float f = 4.4f - Segment(x, y, spawn.x, spawn.y, spawn.x, spawn.y + 6);
            foreach (var (ax, ay, bx, by, r) in isles) f = SmoothMax(f, r - Segment(wx, wy, ax, ay, bx, by), 1.5f);
            f += 1.2f * n.Fbm(x, y, 5, 3);
            if (f <= 0) return Kind.Empty;
            if (f < 2.6f + 1f * n.Fbm(x + 50, y, 5, 2)) return Kind.Sand;
            if (f > 4.6f && n.Fbm(x - 60, y + 10, 4, 2) > 0f) return Kind.Stone;
            return Kind.Grass;
        });
        g.Tidy();
        g.OpenSpawn(spawn, 3, Kind.Sand);
        g.Veins(rng, Kind.Ruby, 3, (x, y) => g[x, y] == Kind.Stone, spawn, 4, 8);
        g.Veins(rng, Kind.Gold, 4, (x, y) => g[x, y] is Kind.Stone or Kind.Grass, spawn, 3, 7);
        return new Painted(g, spawn);
    }

    /// <summary>A big island around a stone mountain of rings; rivers run from its summit to the sea; ruby and amethyst in the rock.</summary>
    public static Painted MountainIsle()
    {
        var n = new Noise(505);
        var rng = new Rng(505);
        var g = new Grid(72, 72);
        var spawn = (x: 36, y: 5);
        const float cx = 36, cy = 37, radius = 32;
        // Two rivers spring from the summit and run out to the sea on opposite sides.
        float[] riverNorth = [41, 46, 46, 51, 45, 57, 50, 62, 57, 64, 62, 69, 66, 74];
        float[] riverWest = [30, 32, 25, 29, 22, 24, 17, 22, 12, 16, 6, 14, -2, 10];
        g.Paint((x, y) =>
        {
            float d = Dist(x, y, cx, cy);
            float f = radius - d + 3f * n.Fbm(x, y, 12, 4);
            f = SmoothMax(f, 4.4f - Dist(x, y, spawn.x, spawn.y), 3f);
            if (f <= 0) return Kind.Empty;
            // Height falls from the summit; the rings are its contour bands.
            float h = (radius - d) / radius + 0.035f * n.Fbm(x + 13, y - 7, 7, 2);
            float wx = x + 2.5f * n.Fbm(x, y + 90, 7, 2), wy = y + 2.5f * n.Fbm(x + 90, y, 7, 2);
            float r = MathF.Min(Path(wx, wy, riverNorth), Path(wx, wy, riverWest));
            float halfWidth = 1f + 0.7f * Smoothstep(12, 30, d);
            if (h < 0.7f)
            {
                if (r < halfWidth) return Kind.Empty;
                if (r < halfWidth + 1.1f) return Kind.Sand;
            }
            if (f < 2.4f + 0.9f * n.Fbm(x + 50, y, 5, 2)) return Kind.Sand;
            if (h > 0.7f) return Kind.Stone;
            if (h > 0.33f && (h - 0.33f) / 0.125f % 1f > 0.5f) return Kind.Stone;
            return Kind.Grass;
        });
        g.Tidy();
        g.OpenSpawn(spawn, 3, Kind.Sand);
        g.Veins(rng, Kind.Amethyst, 3, (x, y) => g[x, y] == Kind.Stone && Dist(x, y, cx, cy) < 9, spawn, 4, 9, 5);
        g.Veins(rng, Kind.Ruby, 4, (x, y) => g[x, y] == Kind.Stone && Dist(x, y, cx, cy) >= 10, spawn, 4, 9, 8);
        g.Veins(rng, Kind.Gold, 2, (x, y) => g[x, y] == Kind.Grass, spawn, 3, 6, 10);
        return new Painted(g, spawn);
    }
}

namespace Sawdust.MapPainter;

/// <summary>Distance helpers for islands, rings, bars and rivers.</summary>
public static class Shapes
{
    public static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    public static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        float t = len2 <= 0 ? 0 : Math.Clamp(((px - ax) * dx + (py - ay) * dy) / len2, 0, 1);
        return Dist(px, py, ax + t * dx, ay + t * dy);
    }

    /// <summary>Distance to a path given as x0, y0, x1, y1, ...</summary>
    public static float Path(float px, float py, float[] pts)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 3 < pts.Length; i += 2)
            best = MathF.Min(best, Segment(px, py, pts[i], pts[i + 1], pts[i + 2], pts[i + 3]));
        return best;
    }

    /// <summary>Union of two fields (positive inside) with a rounded join of width k.</summary>
    public static float SmoothMax(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (a - b) / k, 0, 1);
        return b + (a - b) * h + k * h * (1 - h);
    }

    public static float Smoothstep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Distance to the nearest map border, in cells.</summary>
    public static float Edge(float x, float y, int width, int height) => MathF.Min(MathF.Min(x, y), MathF.Min(width - 1 - x, height - 1 - y));
}

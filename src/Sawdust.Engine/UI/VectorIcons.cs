using System.Numerics;

namespace Sawdust.Engine.UI;

/// <summary>A signed distance in icon space (-1..1, Y up): negative inside.</summary>
public delegate float Shape(Vector2 p);

/// <summary>One filled shape of an icon, painted over the layers before it.</summary>
public readonly record struct IconLayer(Shape shape, Color color);

/// <summary>
/// Icons drawn by our own vector code: each icon is a stack of shapes given by signed distance functions, filled
/// with anti-aliased edges into the cells of one atlas texture.
/// </summary>
public static class VectorIcons
{

    public static Shape Circle(float x, float y, float r) => p => Vector2.Distance(p, new Vector2(x, y)) - r;

    public static Shape Ring(float x, float y, float r, float halfThickness) => p => MathF.Abs(Vector2.Distance(p, new Vector2(x, y)) - r) - halfThickness;

    public static Shape Box(float x, float y, float hw, float hh, float round = 0, float degrees = 0)
    {
        float c = MathF.Cos(-degrees * MathUtil.Deg2Rad), s = MathF.Sin(-degrees * MathUtil.Deg2Rad);
        return p =>
        {
            var q = p - new Vector2(x, y);
            q = new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c);
            var d = new Vector2(MathF.Abs(q.X) - hw + round, MathF.Abs(q.Y) - hh + round);
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - round;
        };
    }

    /// <summary>A thick line with round ends through the points.</summary>
    public static Shape Line(float r, params float[] xy) => p =>
    {
        float best = float.MaxValue;
        for (int i = 0; i + 3 < xy.Length; i += 2)
        {
            var a = new Vector2(xy[i], xy[i + 1]);
            var b = new Vector2(xy[i + 2], xy[i + 3]);
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best - r;
    };

    /// <summary>A polygon (any simple outline), its corners rounded by <paramref name="round"/>.</summary>
    public static Shape Poly(float round, params float[] xy)
    {
        int n = xy.Length / 2;
        var v = new Vector2[n];
        for (int i = 0; i < n; i++) v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                var a = v[j];
                var e = v[i] - a;
                float t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(e.LengthSquared(), 1e-9f), 0, 1);
                d = MathF.Min(d, Vector2.Distance(p, a + e * t));
                if ((v[i].Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - v[i].X) * (p.Y - v[i].Y) / (a.Y - v[i].Y) + v[i].X) inside = !inside;
            }
            return (inside ? -d : d) - round;
        };
    }

    public static Shape Star(float x, float y, float outer, float inner, int points, float round)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            xy[2 * i] = x + MathF.Cos(a) * r;
            xy[2 * i + 1] = y + MathF.Sin(a) * r;
        }
        return Poly(round, xy);
    }

    public static Shape Union(params Shape[] s) => p => { float d = float.MaxValue; foreach (var f in s) d = MathF.Min(d, f(p)); return d; };
    public static Shape Cut(Shape a, params Shape[] b) => p => { float d = a(p); foreach (var f in b) d = MathF.Max(d, -f(p)); return d; };
    public static Shape Clip(Shape a, Shape b) => p => MathF.Max(a(p), b(p));
    public static Shape Grow(Shape a, float by) => p => a(p) - by;

    /// <summary>Teeth around a centre: a disc with rounded boxes sticking out.</summary>
    public static Shape Cog(float r, int teeth, float toothLen, float toothHalfWidth, float hole)
    {
        var shapes = new Shape[teeth + 1];
        shapes[0] = Circle(0, 0, r);
        for (int i = 0; i < teeth; i++)
        {
            float a = i * 360f / teeth;
            float rad = a * MathUtil.Deg2Rad;
            shapes[i + 1] = Box(MathF.Cos(rad) * r, MathF.Sin(rad) * r, toothLen, toothHalfWidth, 0.05f, a);
        }
        return hole > 0 ? Cut(Union(shapes), Circle(0, 0, hole)) : Union(shapes);
    }

    /// <summary>
    /// Paints each icon's layers into a cell of <paramref name="cellSize"/> pixels, <paramref name="columns"/> to a
    /// row; <paramref name="extent"/> is half a cell's width in icon units. The sprites come back in the given order.
    /// With <paramref name="keptBy"/> (the type whose code draws the icons) the picture is kept by <see cref="PictureCache"/>.
    /// </summary>
    public static (Texture texture, Sprite[] sprites) BuildAtlas(string name, IReadOnlyList<(string name, IconLayer[] layers)> icons, int cellSize, int columns, float extent,
                                                               Type? keptBy = null)
    {
        int rows = (icons.Count + columns - 1) / columns;
        var tex = new Texture(name, columns * cellSize, rows * cellSize);
        var sprites = new Sprite[icons.Count];
        for (int i = 0; i < icons.Count; i++) sprites[i] = new Sprite(icons[i].name, tex, new Rect(i % columns * cellSize, i / columns * cellSize, cellSize, cellSize));
        if (keptBy == null)
        {
            Paint(tex, icons, cellSize, columns, extent);
            tex.Apply();
            return (tex, sprites);
        }
        var key = PictureCache.Key("icon-atlas", keptBy).Add(name).Add(cellSize).Add(columns).Add(extent);
        foreach (var (iconName, layers) in icons) key.Add(iconName).Add(layers.Length);
        PictureCache.Paint(key, tex, t => Paint(t, icons, cellSize, columns, extent));
        return (tex, sprites);
    }

    private static void Paint(Texture tex, IReadOnlyList<(string name, IconLayer[] layers)> icons, int cellSize, int columns, float extent)
    {
        float unitsPerPixel = 2 * extent / cellSize;
        var px = tex.pixels!;
        // Icons fill cells of their own, so they are painted side by side.
        Parallel.For(0, icons.Count, i =>
        {
            int ox = i % columns * cellSize, oy = i / columns * cellSize;
            var layers = icons[i].layers;
            for (int y = 0; y < cellSize; y++)
                for (int x = 0; x < cellSize; x++)
                {
                    var p = new Vector2((x + 0.5f) * unitsPerPixel - extent, extent - (y + 0.5f) * unitsPerPixel);
                    float r = 0, g = 0, b = 0, a = 0; // premultiplied
                    foreach (var layer in layers)
                    {
                        float cover = Math.Clamp(0.5f - layer.shape(p) / unitsPerPixel, 0f, 1f) * layer.color.a;
                        if (cover <= 0) continue;
                        r = layer.color.r * cover + r * (1 - cover);
                        g = layer.color.g * cover + g * (1 - cover);
                        b = layer.color.b * cover + b * (1 - cover);
                        a = cover + a * (1 - cover);
                    }
                    int o = ((oy + y) * tex.width + ox + x) * 4;
                    if (a > 0) { r /= a; g /= a; b /= a; }
                    else if (layers.Length > 0) { r = layers[0].color.r; g = layers[0].color.g; b = layers[0].color.b; } // no dark fringe when filtered
                    px[o] = To8(r); px[o + 1] = To8(g); px[o + 2] = To8(b); px[o + 3] = To8(a);
                }
        });
    }

    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/*
 * Paints the UI icons into a single texture and hands out one sprite per icon. Shapes are
 * functions from a point to a distance, negative inside, and small combinators join, cut or grow
 * them. Draw stacks coloured layers of such shapes for an icon, bottom first, and Build samples
 * these layers at the pixels of the icon's cell and blends them. The first use of the texture, Get
 * or the sprite list runs Build, and later uses share its cached result. The numeric value of an
 * icon is both its cell number and its sprite index.
 */
using System.Numerics;

namespace Sawdust.Engine.UI;

/// <summary>The icons the screens use, drawn by <see cref="UiIcons"/>.</summary>
public enum Icon
{
    /// <summary>
    /// Values must run from 0 without gaps, because they index both the atlas cells and the sprite
    /// array. A new value also needs a case in Draw, or its cell comes out fully transparent.
    /// </summary>
    Coin, Lock, Settings, Home, Goals, Worlds, Garage, Settlement,
    Star, Check, Arrow, Close, Plus, Play, ChevronLeft, ChevronRight,
    Heart, Gem, Timer, SoundOn, SoundOff, Music, Saw, Menu,
}

/// <summary>
/// A small icon atlas drawn at start by our own vector code: each icon is a stack of shapes given by signed
/// distance functions, filled with anti-aliased edges. Item icons (coin, star, heart, gem, lock, saw) are coloured;
/// the others are white with a soft dark rim, to be tinted by <see cref="Image.color"/>.
/// </summary>
public static class UiIcons
{
    public const int CellSize = 128;
    /// <summary>
    /// Cells per atlas row. The row count follows from the number of icons, so 24 icons give 3 rows
    /// and a 1024 by 384 texture.
    /// </summary>
    private const int Columns = 8;
    /// <summary>Half the drawn width of a cell in icon units (icons are drawn in -1..1 with a margin).</summary>
    private const float Extent = 1.12f;

    /// <summary>
    /// Lazy matters for order as well as cost: static fields initialise from top to bottom, so
    /// calling Build here directly would read White, Rim and Ink before they are set. Lazy's
    /// default mode also lets just one thread run Build while others wait for the result.
    /// </summary>
    private static readonly Lazy<(Texture texture, Sprite[] sprites)> Atlas = new(Build);

    public static Texture texture => Atlas.Value.texture;

    /// <summary>
    /// A plain array lookup once the atlas exists; a value outside the enum throws an index error.
    /// </summary>
    public static Sprite Get(Icon icon) => Atlas.Value.sprites[(int)icon];

    /// <summary>All icons in <see cref="Icon"/> order (for a text's inline sprites, say).</summary>
    public static IReadOnlyList<Sprite> all => Atlas.Value.sprites;

    // ---- shapes (icon space: -1..1, Y up; negative inside) ------------------

    private delegate float Shape(Vector2 p);

    private static Shape Circle(float x, float y, float r) => p => Vector2.Distance(p, new Vector2(x, y)) - r;

    /// <summary>
    /// Covers radii from r - halfThickness to r + halfThickness: r 0.74 with 0.12 fills the band
    /// from 0.62 to 0.86.
    /// </summary>
    private static Shape Ring(float x, float y, float r, float halfThickness) => p => MathF.Abs(Vector2.Distance(p, new Vector2(x, y)) - r) - halfThickness;

    /// <summary>
    /// hw and hh are half sizes that already include the rounding, so a larger round softens the
    /// corners without widening the box. Positive degrees turn it counter-clockwise, Y being up.
    /// </summary>
    private static Shape Box(float x, float y, float hw, float hh, float round = 0, float degrees = 0)
    {
        // The angle is negated because the sample point is turned back into the box's own axes
        // instead of turning the box. Computed once here, not per sample.
        float c = MathF.Cos(-degrees * MathUtil.Deg2Rad), s = MathF.Sin(-degrees * MathUtil.Deg2Rad);
        return p =>
        {
            var q = p - new Vector2(x, y);
            q = new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c);
            var d = new Vector2(MathF.Abs(q.X) - hw + round, MathF.Abs(q.Y) - hh + round);
            // The first term measures outside the shrunken box, the second inside it, and
            // subtracting round grows it back. For half sizes 0.1 and 0.36 with round 0.1, the
            // centre gives d = (0, -0.26) and a result of -0.1, the distance to the nearer side.
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - round;
        };
    }

    /// <summary>A thick line with round ends through the points.</summary>
    private static Shape Line(float r, params float[] xy) => p =>
    {
        float best = float.MaxValue;
        // Consecutive points share an end, so three points make two segments. With fewer than two
        // points the loop never runs and the huge start value leaves the shape empty.
        for (int i = 0; i + 3 < xy.Length; i += 2)
        {
            var a = new Vector2(xy[i], xy[i + 1]);
            var b = new Vector2(xy[i + 2], xy[i + 3]);
            var ab = b - a;
            // Clamping t to the segment's ends is what makes the caps round. The tiny floor on the
            // divisor avoids 0/0 when two points coincide.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best - r;
    };

    /// <summary>A polygon (any simple outline), its corners rounded by <paramref name="round"/>.</summary>
    private static Shape Poly(float round, params float[] xy)
    {
        int n = xy.Length / 2;
        var v = new Vector2[n];
        for (int i = 0; i < n; i++) v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            // j trails i by one and starts at the last vertex, so the closing edge is included and
            // callers need not repeat the first point.
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                var a = v[j];
                var e = v[i] - a;
                float t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(e.LengthSquared(), 1e-9f), 0, 1);
                d = MathF.Min(d, Vector2.Distance(p, a + e * t));
                // Even-odd test: each edge crossed by a ray towards +X flips the flag, so either
                // winding works. The first condition also guarantees that the two Y values differ,
                // which keeps the division valid.
                if ((v[i].Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - v[i].X) * (p.Y - v[i].Y) / (a.Y - v[i].Y) + v[i].X) inside = !inside;
            }
            // Unlike in Box, the rounding here pushes the outline outwards, so the shape ends up
            // larger than its points by round on every side.
            return (inside ? -d : d) - round;
        };
    }

    private static Shape Star(float x, float y, float outer, float inner, int points, float round)
    {
        // Each tip has an outer and an inner vertex of two floats: 5 points need 10 vertices and
        // 20 floats.
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            // Starts straight up and steps half a tip at a time, 36 degrees for 5 points, so even
            // indices are tips and odd ones the notches between.
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            xy[2 * i] = x + MathF.Cos(a) * r;
            xy[2 * i + 1] = y + MathF.Sin(a) * r;
        }
        return Poly(round, xy);
    }

    private static Shape Union(params Shape[] s) => p => { float d = float.MaxValue; foreach (var f in s) d = MathF.Min(d, f(p)); return d; };
    /// <summary>
    /// Negating a cutter turns its inside out, and the maximum keeps only what lies in a and
    /// outside every cutter. Past a sharp corner such a maximum can be less than the true distance,
    /// so growing the result keeps corners pointed rather than rounding them.
    /// </summary>
    private static Shape Cut(Shape a, params Shape[] b) => p => { float d = a(p); foreach (var f in b) d = MathF.Max(d, -f(p)); return d; };
    private static Shape Clip(Shape a, Shape b) => p => MathF.Max(a(p), b(p));
    /// <summary>
    /// Moves the edge outwards by a distance in icon units, which works only because shapes return
    /// distances. At 0.0175 units per pixel, 0.07 is a rim of 4 pixels.
    /// </summary>
    private static Shape Grow(Shape a, float by) => p => a(p) - by;

    /// <summary>Teeth around a centre: a disc with rounded boxes sticking out.</summary>
    private static Shape Cog(float r, int teeth, float toothLen, float toothHalfWidth, float hole)
    {
        var shapes = new Shape[teeth + 1];
        shapes[0] = Circle(0, 0, r);
        for (int i = 0; i < teeth; i++)
        {
            // Each tooth is centred on the disc's edge and turned to point outwards, so its inner
            // half overlaps the disc and its tip reaches r + toothLen: 0.6 + 0.22 = 0.82 for
            // Settings.
            float a = i * 360f / teeth;
            float rad = a * MathUtil.Deg2Rad;
            shapes[i + 1] = Box(MathF.Cos(rad) * r, MathF.Sin(rad) * r, toothLen, toothHalfWidth, 0.05f, a);
        }
        return hole > 0 ? Cut(Union(shapes), Circle(0, 0, hole)) : Union(shapes);
    }

    /// <summary>
    /// s scales the rounding as well as the sizes, so small houses keep the same proportions.
    /// </summary>
    private static Shape House(float x, float y, float s) => Union(
        Poly(0.06f * s, x - 0.8f * s, y + 0.05f * s, x, y + 0.8f * s, x + 0.8f * s, y + 0.05f * s),
        Box(x, y - 0.4f * s, 0.56f * s, 0.46f * s, 0.06f * s),
        Box(x + 0.45f * s, y + 0.55f * s, 0.1f * s, 0.22f * s, 0.03f * s));

    // ---- the icons -------------------------------------------------------------

    private readonly record struct Layer(Shape shape, Color color);

    private static readonly Color White = Color.white;
    private static readonly Color Rim = new(0.08f, 0.1f, 0.2f, 0.45f);
    private static readonly Color Ink = new(0.16f, 0.14f, 0.22f);

    /// <summary>A white glyph with a soft rim.</summary>
    private static Layer[] Glyph(Shape s) => new[] { new Layer(Grow(s, 0.07f), Rim), new Layer(s, White) };

    /// <summary>
    /// Returns layers from bottom to top. The first must be the widest, usually the grown outline,
    /// because Build also gives its colour to the fully transparent pixels around the icon.
    /// </summary>
    private static Layer[] Draw(Icon icon)
    {
        switch (icon)
        {
            case Icon.Coin:
            {
                var disc = Circle(0, 0, 0.86f);
                return new[]
                {
                    new Layer(Grow(disc, 0.07f), Ink),
                    new Layer(disc, Color.FromBytes(255, 196, 40)),
                    new Layer(Circle(0, 0, 0.62f), Color.FromBytes(240, 160, 20)),
                    new Layer(Circle(0, -0.04f, 0.55f), Color.FromBytes(255, 206, 60)),
                    new Layer(Box(0, 0, 0.1f, 0.36f, 0.1f), Color.FromBytes(240, 160, 20)),
                    new Layer(Clip(Ring(0, 0, 0.74f, 0.05f), Box(-0.5f, 0.5f, 0.45f, 0.45f)), new Color(1, 1, 1, 0.55f)),
                };
            }
            case Icon.Lock:
            {
                var body = Box(0, -0.28f, 0.64f, 0.5f, 0.14f);
                // The box keeps the ring above y 0.18, leaving an arch. The legs carry its two
                // ends down to 0.1, below the body's top at 0.22, so the body, painted later,
                // hides the joint.
                var shackle = Clip(Ring(0, 0.22f, 0.4f, 0.12f), Box(0, 0.6f, 0.7f, 0.42f));
                var legs = Union(Box(-0.4f, 0.2f, 0.12f, 0.1f), Box(0.4f, 0.2f, 0.12f, 0.1f));
                var all = Union(body, shackle, legs);
                return new[]
                {
                    new Layer(Grow(all, 0.07f), Ink),
                    new Layer(Union(shackle, legs), Color.FromBytes(190, 200, 215)),
                    new Layer(body, Color.FromBytes(255, 190, 50)),
                    new Layer(Union(Circle(0, -0.18f, 0.13f), Box(0, -0.4f, 0.06f, 0.16f, 0.05f)), Ink),
                };
            }
            case Icon.Settings: return Glyph(Cog(0.6f, 8, 0.22f, 0.15f, 0.26f));
            case Icon.Home: return Glyph(Cut(House(0, 0, 1), Box(0, -0.6f, 0.15f, 0.27f, 0.05f)));
            case Icon.Goals: return Glyph(Union(Ring(0, 0, 0.74f, 0.12f), Ring(0, 0, 0.4f, 0.12f), Circle(0, 0, 0.13f)));
            case Icon.Worlds:
            {
                var inside = Circle(0, 0, 0.74f);
                // The lines are clipped at radius 0.74, inside the outer ring's band of 0.70 to
                // 0.86, so their ends merge with it. The lambda is an ellipse whose scaled value
                // only approximates distance: it is right at the sides, while the stroke thickens
                // towards the top and bottom.
                var lines = Union(
                    Ring(0, 0, 0.78f, 0.08f),
                    Clip(Line(0.06f, 0, -0.8f, 0, 0.8f), inside),
                    Clip(Line(0.06f, -0.8f, 0, 0.8f, 0), inside),
                    Clip(Line(0.05f, -0.8f, 0.4f, 0.8f, 0.4f), inside),
                    Clip(Line(0.05f, -0.8f, -0.4f, 0.8f, -0.4f), inside),
                    Clip(p => MathF.Abs(new Vector2(p.X / 0.42f, p.Y / 0.78f).Length() - 1) * 0.42f - 0.05f, inside));
                return Glyph(lines);
            }
            case Icon.Garage:
            {
                var handle = Line(0.13f, -0.6f, -0.6f, 0.25f, 0.25f);
                // Turned by -45 degrees, the slot's long side lies on the diagonal and opens at
                // the head's outer edge. The handle's round end stops short of the slot, otherwise
                // the union would fill it again.
                var head = Cut(Circle(0.42f, 0.42f, 0.34f), Box(0.62f, 0.62f, 0.13f, 0.26f, 0.04f, -45));
                return Glyph(Union(handle, head));
            }
            case Icon.Settlement: return Glyph(Union(House(-0.38f, 0.12f, 0.6f), Cut(House(0.3f, -0.2f, 0.72f), Box(0.3f, -0.48f, 0.1f, 0.19f, 0.04f))));
            case Icon.Star:
            {
                var star = Star(0, -0.04f, 0.92f, 0.42f, 5, 0.08f);
                return new[]
                {
                    new Layer(Grow(star, 0.07f), Ink),
                    new Layer(star, Color.FromBytes(255, 200, 30)),
                    new Layer(Clip(Star(0, -0.04f, 0.6f, 0.27f, 5, 0.05f), Box(0, 0.5f, 1, 0.5f)), Color.FromBytes(255, 226, 110)),
                };
            }
            case Icon.Check: return Glyph(Line(0.15f, -0.58f, 0.02f, -0.16f, -0.4f, 0.62f, 0.46f));
            case Icon.Arrow: return Glyph(Union(Line(0.14f, -0.62f, 0, 0.2f, 0), Poly(0.06f, 0.05f, 0.55f, 0.72f, 0, 0.05f, -0.55f)));
            case Icon.Close: return Glyph(Union(Line(0.15f, -0.52f, -0.52f, 0.52f, 0.52f), Line(0.15f, -0.52f, 0.52f, 0.52f, -0.52f)));
            case Icon.Plus: return Glyph(Union(Line(0.15f, -0.6f, 0, 0.6f, 0), Line(0.15f, 0, -0.6f, 0, 0.6f)));
            case Icon.Play: return Glyph(Poly(0.12f, -0.42f, 0.68f, 0.7f, 0, -0.42f, -0.68f));
            case Icon.ChevronLeft: return Glyph(Line(0.16f, 0.28f, 0.6f, -0.32f, 0, 0.28f, -0.6f));
            case Icon.ChevronRight: return Glyph(Line(0.16f, -0.28f, 0.6f, 0.32f, 0, -0.28f, -0.6f));
            case Icon.Heart:
            {
                var heart = Union(Circle(-0.36f, 0.22f, 0.42f), Circle(0.36f, 0.22f, 0.42f), Poly(0.04f, -0.74f, 0.1f, 0, -0.8f, 0.74f, 0.1f, 0, 0.4f));
                return new[]
                {
                    new Layer(Grow(heart, 0.07f), Ink),
                    new Layer(heart, Color.FromBytes(240, 70, 90)),
                    new Layer(Circle(-0.4f, 0.32f, 0.16f), new Color(1, 1, 1, 0.5f)),
                };
            }
            case Icon.Gem:
            {
                // The later facets round by 0.02 against 0.05 here, so a thin edge of the base
                // colour stays visible around them.
                var gem = Poly(0.05f, -0.8f, 0.28f, -0.42f, 0.72f, 0.42f, 0.72f, 0.8f, 0.28f, 0, -0.8f);
                return new[]
                {
                    new Layer(Grow(gem, 0.07f), Ink),
                    new Layer(gem, Color.FromBytes(60, 170, 250)),
                    new Layer(Poly(0.02f, -0.8f, 0.28f, -0.42f, 0.72f, 0.42f, 0.72f, 0.8f, 0.28f), Color.FromBytes(140, 215, 255)),
                    new Layer(Poly(0.02f, -0.3f, 0.28f, 0.3f, 0.28f, 0, -0.72f), Color.FromBytes(100, 195, 255)),
                };
            }
            case Icon.Timer: return Glyph(Union(Ring(0, -0.06f, 0.66f, 0.12f), Line(0.1f, 0, -0.06f, 0, 0.34f), Line(0.1f, 0, -0.06f, 0.26f, -0.2f), Box(0, 0.76f, 0.2f, 0.1f, 0.04f)));
            case Icon.SoundOn:
                // The boxes keep only the right-hand parts of the two rings, which turns them into
                // sound waves beside the speaker.
                return Glyph(Union(Poly(0.05f, -0.75f, -0.25f, -0.75f, 0.25f, -0.42f, 0.25f, -0.02f, 0.62f, -0.02f, -0.62f, -0.42f, -0.25f),
                    Clip(Ring(-0.05f, 0, 0.42f, 0.08f), Box(0.5f, 0, 0.5f, 1)), Clip(Ring(-0.05f, 0, 0.72f, 0.08f), Box(0.55f, 0, 0.45f, 1))));
            case Icon.SoundOff:
                return Glyph(Union(Poly(0.05f, -0.75f, -0.25f, -0.75f, 0.25f, -0.42f, 0.25f, -0.02f, 0.62f, -0.02f, -0.62f, -0.42f, -0.25f),
                    Line(0.09f, 0.25f, -0.3f, 0.78f, 0.3f), Line(0.09f, 0.25f, 0.3f, 0.78f, -0.3f)));
            case Icon.Music:
                return Glyph(Union(Circle(-0.42f, -0.5f, 0.22f), Circle(0.44f, -0.36f, 0.22f), Line(0.08f, -0.24f, -0.5f, -0.24f, 0.6f),
                    Line(0.08f, 0.62f, -0.36f, 0.62f, 0.74f), Poly(0.03f, -0.32f, 0.52f, 0.7f, 0.82f, 0.7f, 0.58f, -0.32f, 0.28f)));
            case Icon.Saw:
            {
                var blade = Cog(0.7f, 16, 0.16f, 0.08f, 0);
                return new[]
                {
                    new Layer(Grow(blade, 0.06f), Ink),
                    new Layer(blade, Color.FromBytes(200, 210, 222)),
                    new Layer(Ring(0, 0, 0.5f, 0.05f), Color.FromBytes(150, 160, 175)),
                    new Layer(Circle(0, 0, 0.22f), Color.FromBytes(240, 80, 60)),
                    new Layer(Circle(0, 0, 0.08f), Ink),
                };
            }
            case Icon.Menu: return Glyph(Union(Line(0.13f, -0.6f, 0.48f, 0.6f, 0.48f), Line(0.13f, -0.6f, 0, 0.6f, 0), Line(0.13f, -0.6f, -0.48f, 0.6f, -0.48f)));
            default: return Array.Empty<Layer>();
        }
    }

    // ---- painting -----------------------------------------------------------------

    private static (Texture, Sprite[]) Build()
    {
        var icons = Enum.GetValues<Icon>();
        // Integer division rounded up: 24 icons give 3 rows, a 25th would give 4.
        int rows = (icons.Length + Columns - 1) / Columns;
        var tex = new Texture("UI Icons", Columns * CellSize, rows * CellSize);
        var sprites = new Sprite[icons.Length];
        // 2.24 units over 128 pixels is 0.0175 units per pixel. A shape with its rim must stay
        // within 1.12 of the centre, or the cell border cuts it off.
        float unitsPerPixel = 2 * Extent / CellSize;
        // Workers share this array and the sprite array without a lock, which holds as long as
        // each icon writes only its own cell and its own slot.
        var px = tex.pixels!;
        // Icons fill cells of their own, so they are painted side by side.
        Parallel.ForEach(icons, icon =>
        {
            // Timer is 18, so it lands in column 2, row 2, with its cell starting at pixel (256,
            // 256).
            int i = (int)icon;
            int ox = i % Columns * CellSize, oy = i / Columns * CellSize;
            var layers = Draw(icon);
            for (int y = 0; y < CellSize; y++)
                for (int x = 0; x < CellSize; x++)
                {
                    // Samples at pixel centres, hence the 0.5. Y is flipped because rows count
                    // downwards while icon space points up: row 0 maps to about 1.111.
                    var p = new Vector2((x + 0.5f) * unitsPerPixel - Extent, Extent - (y + 0.5f) * unitsPerPixel);
                    float r = 0, g = 0, b = 0, a = 0; // premultiplied
                    foreach (var layer in layers)
                    {
                        // Dividing by unitsPerPixel turns the distance into pixels, giving a ramp
                        // one pixel wide: half a pixel inside is full cover, on the edge 0.5, half
                        // a pixel outside none.
                        float cover = Math.Clamp(0.5f - layer.shape(p) / unitsPerPixel, 0f, 1f) * layer.color.a;
                        if (cover <= 0) continue;
                        // Source-over blending, so layer order matters. Half-covering white over a
                        // rim of alpha 0.45 gives alpha 0.5 + 0.45 * 0.5 = 0.725.
                        r = layer.color.r * cover + r * (1 - cover);
                        g = layer.color.g * cover + g * (1 - cover);
                        b = layer.color.b * cover + b * (1 - cover);
                        a = cover + a * (1 - cover);
                    }
                    int o = ((oy + y) * tex.width + ox + x) * 4;
                    // Undoes the premultiplication, since the texture stores plain colour beside
                    // alpha; the check avoids dividing by zero.
                    if (a > 0) { r /= a; g /= a; b /= a; }
                    else if (layers.Length > 0) { r = layers[0].color.r; g = layers[0].color.g; b = layers[0].color.b; } // no dark fringe when filtered
                    px[o] = To8(r); px[o + 1] = To8(g); px[o + 2] = To8(b); px[o + 3] = To8(a);
                }
            sprites[i] = new Sprite(icon.ToString(), tex, new Rect(ox, oy, CellSize, CellSize));
        });
        // Parallel.ForEach returns only after all cells are painted, so this must stay after it.
        tex.Apply();
        return (tex, sprites);
    }

    /// <summary>
    /// Rounds before clamping, so slight overshoot from blending cannot wrap around in the byte
    /// cast: 0.45 becomes 115.
    /// </summary>
    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

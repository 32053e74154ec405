/*
 * Draws the icons from simple shapes, packs them into one texture and hands out the sprites. The
 * first read of the texture, a sprite or the whole list runs Build, which asks Draw for the layers
 * of each enum value and passes them to VectorIcons.BuildAtlas; later reads use the kept result. A
 * shape is a function from a point to a signed distance, below zero inside, with y pointing up. A
 * layer is a shape with a colour, and layers are listed from back to front. The enum's numbers
 * index the sprite array, so the two must stay in the same order.
 */
using static Sawdust.Engine.UI.VectorIcons;

namespace Sawdust.Game.Core;

/// <summary>The icons the screens use, drawn by <see cref="UiIcons"/>.</summary>
public enum Icon
{
    /// <summary>
    /// The values must stay gapless from zero, since Get uses them as array indexes. Each one also
    /// needs a case in Draw.
    /// </summary>
    Coin, Lock, Settings, Home, Goals, Worlds, Garage, Settlement,
    Star, Check, Arrow, Close, Plus, Play, ChevronLeft, ChevronRight,
    Heart, Gem, Timer, SoundOn, SoundOff, Music, Saw, Menu,
    SawPlus, MegaSaw, HotSaw, Teeth, Bolt, Magnet, Stopwatch, Bricks,
}

/// <summary>
/// The game's icon atlas, drawn at start with <see cref="VectorIcons"/>. Item icons (coin, star, heart, gem, lock,
/// the saws, the upgrades' and bricks) are coloured; the others are white with a soft dark rim, to be tinted by
/// <see cref="Image.color"/>.
/// </summary>
public static class UiIcons
{
    public const int CellSize = 128;
    /// <summary>
    /// The 32 icons fill four rows of eight.
    /// </summary>
    private const int Columns = 8;
    /// <summary>Half the drawn width of a cell in icon units (icons are drawn in -1..1 with a margin).</summary>
    private const float Extent = 1.12f;

    /// <summary>
    /// Lazy matters here beyond saving work: static fields are set in the order they are written,
    /// and the colours Draw uses come further down. Building the atlas right here would read them
    /// before they are set.
    /// </summary>
    private static readonly Lazy<(Texture texture, Sprite[] sprites)> Atlas = new(Build);

    public static Texture texture => Atlas.Value.texture;

    public static Sprite Get(Icon icon) => Atlas.Value.sprites[(int)icon];

    /// <summary>All icons in <see cref="Icon"/> order (for a text's inline sprites, say).</summary>
    public static IReadOnlyList<Sprite> all => Atlas.Value.sprites;

    /// <summary>
    /// A roof, walls and a chimney about (x, y), with all sizes multiplied by s so the house keeps
    /// its proportions. At s = 1 the walls reach up to 0.06, just over the roof's base at 0.05, so
    /// no gap shows between them.
    /// </summary>
    private static Shape House(float x, float y, float s) => Union(
        Poly(0.06f * s, x - 0.8f * s, y + 0.05f * s, x, y + 0.8f * s, x + 0.8f * s, y + 0.05f * s),
        Box(x, y - 0.4f * s, 0.56f * s, 0.46f * s, 0.06f * s),
        Box(x + 0.45f * s, y + 0.55f * s, 0.1f * s, 0.22f * s, 0.03f * s));

    // ---- the icons -------------------------------------------------------------

    private static readonly Color White = Color.white;
    private static readonly Color Rim = new(0.08f, 0.1f, 0.2f, 0.45f);
    /// <summary>
    /// The opaque outline of the coloured icons, a different colour from Palette.Ink.
    /// </summary>
    private static readonly Color Ink = new(0.16f, 0.14f, 0.22f);
    /// <summary>
    /// Shared by the plain saw, the saw with a plus, the teeth and the magnet's tips, so a change
    /// here recolours them all.
    /// </summary>
    private static readonly Color Steel = Color.FromBytes(200, 210, 222);
    private static readonly Color SteelDark = Color.FromBytes(150, 160, 175);

    /// <summary>A saw blade at (x, y), <paramref name="s"/> times the size of the plain saw icon.</summary>
    private static IconLayer[] Blade(float x, float y, float s, Color body, Color ring, Color hub)
    {
        var cog = Cog(0.7f, 16, 0.16f, 0.08f, 0);
        // Moves and scales the cog by mapping the point back into the cog's own space. Multiplying
        // the result by s turns it back into a true distance: at s = 0.5 a point 0.2 from the edge
        // reads 0.4 in cog space and 0.2 again after the multiplication. Without it, Grow would
        // give outlines of a different thickness at each size. The scale must not be zero.
        Shape blade = p => cog((p - new Vector2(x, y)) / s) * s;
        // The outline's 0.06 and the ring's 0.05 are not scaled, so small blades keep lines as
        // thick as large ones.
        return
        [
            new IconLayer(Grow(blade, 0.06f), Ink),
            new IconLayer(blade, body),
            new IconLayer(Ring(x, y, 0.5f * s, 0.05f), ring),
            new IconLayer(Circle(x, y, 0.22f * s), hub),
            new IconLayer(Circle(x, y, 0.08f * s), Ink),
        ];
    }

    /// <summary>A white glyph with a soft rim.</summary>
    private static IconLayer[] Glyph(Shape s) => new[] { new IconLayer(Grow(s, 0.07f), Rim), new IconLayer(s, White) };

    /// <summary>
    /// Gives an icon's layers from back to front. The coloured icons start with an Ink copy of
    /// their silhouette, a little larger, which shows as the outline; the white ones go through
    /// Glyph.
    /// </summary>
    private static IconLayer[] Draw(Icon icon)
    {
        switch (icon)
        {
            case Icon.Coin:
            {
                var disc = Circle(0, 0, 0.86f);
                // The lighter face sits 0.04 low inside the darker disc, so the dark edge is 0.11
                // thick at the top and 0.03 at the bottom, which makes the face look sunken. The
                // last layer is a shine kept to the upper left.
                return new[]
                {
                    new IconLayer(Grow(disc, 0.07f), Ink),
                    new IconLayer(disc, Color.FromBytes(255, 196, 40)),
                    new IconLayer(Circle(0, 0, 0.62f), Color.FromBytes(240, 160, 20)),
                    new IconLayer(Circle(0, -0.04f, 0.55f), Color.FromBytes(255, 206, 60)),
                    new IconLayer(Box(0, 0, 0.1f, 0.36f, 0.1f), Color.FromBytes(240, 160, 20)),
                    new IconLayer(Clip(Ring(0, 0, 0.74f, 0.05f), Box(-0.5f, 0.5f, 0.45f, 0.45f)), new Color(1, 1, 1, 0.55f)),
                };
            }
            case Icon.Lock:
            {
                var body = Box(0, -0.28f, 0.64f, 0.5f, 0.14f);
                // The clip keeps the ring above y = 0.18, which leaves an arch; the legs below
                // carry it down into the body.
                var shackle = Clip(Ring(0, 0.22f, 0.4f, 0.12f), Box(0, 0.6f, 0.7f, 0.42f));
                var legs = Union(Box(-0.4f, 0.2f, 0.12f, 0.1f), Box(0.4f, 0.2f, 0.12f, 0.1f));
                // Growing the joined silhouette gives one outline around the whole lock, with no
                // ink behind a seam between its parts.
                var all = Union(body, shackle, legs);
                return new[]
                {
                    new IconLayer(Grow(all, 0.07f), Ink),
                    new IconLayer(Union(shackle, legs), Color.FromBytes(190, 200, 215)),
                    new IconLayer(body, Color.FromBytes(255, 190, 50)),
                    new IconLayer(Union(Circle(0, -0.18f, 0.13f), Box(0, -0.4f, 0.06f, 0.16f, 0.05f)), Ink),
                };
            }
            case Icon.Settings: return Glyph(Cog(0.6f, 8, 0.22f, 0.15f, 0.26f));
            // The door reaches down to -0.87, just past the walls' end at -0.86, so it opens at
            // the bottom with no sliver left across it.
            case Icon.Home: return Glyph(Cut(House(0, 0, 1), Box(0, -0.6f, 0.15f, 0.27f, 0.05f)));
            case Icon.Goals: return Glyph(Union(Ring(0, 0, 0.74f, 0.12f), Ring(0, 0, 0.4f, 0.12f), Circle(0, 0, 0.13f)));
            case Icon.Worlds:
            {
                // Keeps the grid lines from sticking out past the outer ring.
                var inside = Circle(0, 0, 0.74f);
                // The last shape is the curved meridian, an ellipse with radii 0.42 and 0.78.
                // Dividing by the radii makes its length 1 on the curve, and multiplying by 0.42
                // brings the difference back to icon units. At (0.5, 0) that gives 0.08 - 0.05 =
                // 0.03, just outside the band. The distance is exact only along x, so the band is
                // thicker at the top and bottom.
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
                // The handle ends inside the head's circle, so the two join; the turned box then
                // bites the jaw out of the head along the same diagonal.
                var handle = Line(0.13f, -0.6f, -0.6f, 0.25f, 0.25f);
                var head = Cut(Circle(0.42f, 0.42f, 0.34f), Box(0.62f, 0.62f, 0.13f, 0.26f, 0.04f, -45));
                return Glyph(Union(handle, head));
            }
            // The door is cut from the front house before the join. It stays filled nowhere
            // because the back house ends to its left; moving the houses closer could close it.
            case Icon.Settlement: return Glyph(Union(House(-0.38f, 0.12f, 0.6f), Cut(House(0.3f, -0.2f, 0.72f), Box(0.3f, -0.48f, 0.1f, 0.19f, 0.04f))));
            case Icon.Star:
            {
                var star = Star(0, -0.04f, 0.92f, 0.42f, 5, 0.08f);
                // The smaller star is clipped to y above zero, so only the upper half is lit.
                return new[]
                {
                    new IconLayer(Grow(star, 0.07f), Ink),
                    new IconLayer(star, Color.FromBytes(255, 200, 30)),
                    new IconLayer(Clip(Star(0, -0.04f, 0.6f, 0.27f, 5, 0.05f), Box(0, 0.5f, 1, 0.5f)), Color.FromBytes(255, 226, 110)),
                };
            }
            // Line takes its thickness first and then x, y pairs, here three points: down to the
            // low corner and up to the right.
            case Icon.Check: return Glyph(Line(0.15f, -0.58f, 0.02f, -0.16f, -0.4f, 0.62f, 0.46f));
            case Icon.Arrow: return Glyph(Union(Line(0.14f, -0.62f, 0, 0.2f, 0), Poly(0.06f, 0.05f, 0.55f, 0.72f, 0, 0.05f, -0.55f)));
            case Icon.Close: return Glyph(Union(Line(0.15f, -0.52f, -0.52f, 0.52f, 0.52f), Line(0.15f, -0.52f, 0.52f, 0.52f, -0.52f)));
            case Icon.Plus: return Glyph(Union(Line(0.15f, -0.6f, 0, 0.6f, 0), Line(0.15f, 0, -0.6f, 0, 0.6f)));
            case Icon.Play: return Glyph(Poly(0.12f, -0.42f, 0.68f, 0.7f, 0, -0.42f, -0.68f));
            // ChevronRight has the same points with each x negated; change the two together to
            // keep them mirrored.
            case Icon.ChevronLeft: return Glyph(Line(0.16f, 0.28f, 0.6f, -0.32f, 0, 0.28f, -0.6f));
            case Icon.ChevronRight: return Glyph(Line(0.16f, -0.28f, 0.6f, 0.32f, 0, -0.28f, -0.6f));
            case Icon.Heart:
            {
                // The polygon fills the space between and below the two lobes. Its side and top
                // corners lie within the circles, so only the bottom point shows as a corner.
                var heart = Union(Circle(-0.36f, 0.22f, 0.42f), Circle(0.36f, 0.22f, 0.42f), Poly(0.04f, -0.74f, 0.1f, 0, -0.8f, 0.74f, 0.1f, 0, 0.4f));
                return new[]
                {
                    new IconLayer(Grow(heart, 0.07f), Ink),
                    new IconLayer(heart, Color.FromBytes(240, 70, 90)),
                    new IconLayer(Circle(-0.4f, 0.32f, 0.16f), new Color(1, 1, 1, 0.5f)),
                };
            }
            case Icon.Gem:
            {
                var gem = Poly(0.05f, -0.8f, 0.28f, -0.42f, 0.72f, 0.42f, 0.72f, 0.8f, 0.28f, 0, -0.8f);
                // The facets repeat corners of the outline, so moving a corner of the gem means
                // moving it in them too.
                return new[]
                {
                    new IconLayer(Grow(gem, 0.07f), Ink),
                    new IconLayer(gem, Color.FromBytes(60, 170, 250)),
                    new IconLayer(Poly(0.02f, -0.8f, 0.28f, -0.42f, 0.72f, 0.42f, 0.72f, 0.8f, 0.28f), Color.FromBytes(140, 215, 255)),
                    new IconLayer(Poly(0.02f, -0.3f, 0.28f, 0.3f, 0.28f, 0, -0.72f), Color.FromBytes(100, 195, 255)),
                };
            }
            case Icon.Timer: return Glyph(Union(Ring(0, -0.06f, 0.66f, 0.12f), Line(0.1f, 0, -0.06f, 0, 0.34f), Line(0.1f, 0, -0.06f, 0.26f, -0.2f), Box(0, 0.76f, 0.2f, 0.1f, 0.04f)));
            case Icon.SoundOn:
                // The waves are rings about one centre near the speaker's front, clipped to the
                // right of it.
                return Glyph(Union(Poly(0.05f, -0.75f, -0.25f, -0.75f, 0.25f, -0.42f, 0.25f, -0.02f, 0.62f, -0.02f, -0.62f, -0.42f, -0.25f),
                    Clip(Ring(-0.05f, 0, 0.42f, 0.08f), Box(0.5f, 0, 0.5f, 1)), Clip(Ring(-0.05f, 0, 0.72f, 0.08f), Box(0.55f, 0, 0.45f, 1))));
            case Icon.SoundOff:
                // Repeats the speaker of SoundOn point for point, so switching between the two
                // icons changes only the right side.
                return Glyph(Union(Poly(0.05f, -0.75f, -0.25f, -0.75f, 0.25f, -0.42f, 0.25f, -0.02f, 0.62f, -0.02f, -0.62f, -0.42f, -0.25f),
                    Line(0.09f, 0.25f, -0.3f, 0.78f, 0.3f), Line(0.09f, 0.25f, 0.3f, 0.78f, -0.3f)));
            case Icon.Music:
                return Glyph(Union(Circle(-0.42f, -0.5f, 0.22f), Circle(0.44f, -0.36f, 0.22f), Line(0.08f, -0.24f, -0.5f, -0.24f, 0.6f),
                    Line(0.08f, 0.62f, -0.36f, 0.62f, 0.74f), Poly(0.03f, -0.32f, 0.52f, 0.7f, 0.82f, 0.7f, 0.58f, -0.32f, 0.28f)));
            case Icon.Saw: return Blade(0, 0, 1, Steel, SteelDark, Color.FromBytes(240, 80, 60));
            case Icon.SawPlus:
            {
                var badge = Circle(0.5f, -0.5f, 0.36f);
                var plus = Union(Line(0.08f, 0.32f, -0.5f, 0.68f, -0.5f), Line(0.08f, 0.5f, -0.68f, 0.5f, -0.32f));
                // The blade is smaller and moved up and left to make room for the badge, which is
                // painted over it.
                return [.. Blade(-0.1f, 0.1f, 0.86f, Steel, SteelDark, Color.FromBytes(240, 80, 60)),
                    new IconLayer(Grow(badge, 0.07f), Ink), new IconLayer(badge, Color.FromBytes(70, 190, 100)), new IconLayer(plus, White)];
            }
            case Icon.MegaSaw:
            {
                // A golden blade with arrows pointing out from its corners: the rig grows.
                var arrows = new List<Shape>();
                // Each pair gives the signs that mirror one arrowhead into a corner; (1, 1) puts
                // its tip at (0.95, 0.95).
                foreach (var (x, y) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
                    arrows.Add(Poly(0.04f, 0.95f * x, 0.95f * y, 0.5f * x, 0.88f * y, 0.88f * x, 0.5f * y));
                var tips = Union(arrows.ToArray());
                return [new IconLayer(Grow(tips, 0.06f), Ink), new IconLayer(tips, Color.FromBytes(255, 138, 31)),
                    .. Blade(0, 0, 0.9f, Color.FromBytes(255, 205, 60), Color.FromBytes(220, 150, 30), Color.FromBytes(200, 60, 200))];
            }
            case Icon.HotSaw:
            {
                // The polygon's lower corners lie inside the circle, so the spikes seem to grow
                // out of a round base. The core below is built the same way.
                var flame = Union(Circle(0, -0.12f, 0.62f), Poly(0.08f, -0.6f, -0.02f, -0.36f, 0.55f, -0.12f, 0.3f, 0.08f, 0.95f, 0.34f, 0.42f, 0.5f, 0.66f, 0.6f, -0.02f));
                var core = Union(Circle(0, -0.22f, 0.4f), Poly(0.06f, -0.36f, -0.15f, -0.1f, 0.4f, 0.06f, 0.62f, 0.22f, 0.3f, 0.38f, -0.15f));
                return [new IconLayer(Grow(flame, 0.07f), Ink), new IconLayer(flame, Color.FromBytes(240, 70, 40)), new IconLayer(core, Color.FromBytes(255, 170, 40)),
                    .. Blade(0, -0.3f, 0.62f, Color.FromBytes(255, 225, 120), Color.FromBytes(240, 150, 50), Color.FromBytes(200, 40, 30))];
            }
            case Icon.Teeth:
            {
                // Three saw teeth on a band, with a glint on the middle point.
                var teeth = Union(Box(0, -0.62f, 0.86f, 0.2f, 0.06f),
                    Poly(0.04f, -0.86f, -0.5f, -0.58f, 0.55f, -0.3f, -0.5f), Poly(0.04f, -0.3f, -0.5f, 0, 0.85f, 0.3f, -0.5f), Poly(0.04f, 0.3f, -0.5f, 0.58f, 0.55f, 0.86f, -0.5f));
                var shine = Union(Poly(0.02f, -0.08f, -0.45f, 0, 0.6f, 0.05f, -0.45f), Poly(0.02f, -0.64f, -0.45f, -0.58f, 0.3f, -0.54f, -0.45f), Poly(0.02f, 0.52f, -0.45f, 0.58f, 0.3f, 0.62f, -0.45f));
                // Sits at (0.42, 0.72), to the right of the middle tooth's tip at (0, 0.85). It is
                // left out of the outline, so it has no ink edge.
                var glint = Star(0.42f, 0.72f, 0.26f, 0.07f, 4, 0.01f);
                return [new IconLayer(Grow(teeth, 0.07f), Ink), new IconLayer(teeth, Steel), new IconLayer(Box(0, -0.66f, 0.8f, 0.12f, 0.05f), SteelDark),
                    new IconLayer(shine, Color.FromBytes(245, 250, 255)), new IconLayer(glint, Color.FromBytes(255, 226, 110))];
            }
            case Icon.Bolt:
            {
                var bolt = Poly(0.05f, 0.22f, 0.92f, -0.55f, -0.06f, -0.06f, -0.06f, -0.26f, -0.92f, 0.56f, 0.14f, 0.06f, 0.14f);
                return [new IconLayer(Grow(bolt, 0.08f), Ink), new IconLayer(bolt, Color.FromBytes(255, 200, 30)),
                    new IconLayer(Poly(0.02f, 0.12f, 0.7f, -0.4f, 0.02f, -0.18f, 0.02f), Color.FromBytes(255, 236, 140))];
            }
            case Icon.Magnet:
            {
                // Keeps the ring above y = 0.1. The legs reach up to 0.14 and are as wide as the
                // band, so they continue it without a step.
                var arch = Clip(Ring(0, 0.12f, 0.5f, 0.2f), Box(0, 0.6f, 0.8f, 0.5f));
                var legs = Union(Box(-0.5f, -0.28f, 0.2f, 0.42f), Box(0.5f, -0.28f, 0.2f, 0.42f));
                var tips = Union(Box(-0.5f, -0.6f, 0.2f, 0.16f, 0.03f), Box(0.5f, -0.6f, 0.2f, 0.16f, 0.03f));
                var body = Union(arch, legs, tips);
                return [new IconLayer(Grow(body, 0.07f), Ink), new IconLayer(Union(arch, legs), Color.FromBytes(230, 55, 60)),
                    new IconLayer(tips, Steel), new IconLayer(Clip(Ring(0, 0.12f, 0.56f, 0.05f), Box(-0.4f, 0.55f, 0.4f, 0.5f)), new Color(1, 1, 1, 0.5f))];
            }
            case Icon.Stopwatch:
            {
                var face = Circle(0, -0.1f, 0.7f);
                var crown = Union(Box(0, 0.74f, 0.16f, 0.12f, 0.04f), Box(0.56f, 0.52f, 0.1f, 0.08f, 0.03f, -45));
                var hands = Union(Line(0.08f, 0, -0.1f, 0, 0.36f), Line(0.08f, 0, -0.1f, 0.28f, -0.28f));
                // The crown ends at 0.62 and the face at 0.6; growing both by 0.07 lets the ink
                // bridge that gap. Face, dial, hands and hub share the centre (0, -0.1) and must
                // move together.
                return [new IconLayer(Grow(Union(face, crown), 0.07f), Ink), new IconLayer(crown, Color.FromBytes(190, 200, 215)),
                    new IconLayer(face, Color.FromBytes(70, 170, 240)), new IconLayer(Circle(0, -0.1f, 0.54f), Color.FromBytes(245, 250, 255)),
                    new IconLayer(hands, Ink), new IconLayer(Circle(0, -0.1f, 0.08f), Color.FromBytes(240, 80, 60))];
            }
            case Icon.Bricks:
            {
                // Three courses of bricks, the middle one offset by half a brick.
                var bricks = new List<Shape>();
                for (int row = 0; row < 3; row++)
                {
                    // The rows stand at y = 0.5, 0 and -0.5. The shift is half the 0.84 step
                    // between bricks.
                    float y = 0.5f - row * 0.5f, shift = row == 1 ? 0.42f : 0;
                    // Outer rows get bricks at -0.84, 0 and 0.84, the outer two trimmed by the
                    // clip; the middle row gets -0.42 and 0.42. A brick is 0.78 wide, which leaves
                    // a joint of 0.06.
                    for (float x = -0.84f + shift; x < 0.9f; x += 0.84f)
                        bricks.Add(Clip(Box(x, y, 0.39f, 0.21f, 0.05f), Box(0, 0, 0.86f, 0.8f)));
                }
                var wall = Union(bricks.ToArray());
                // The ink plate behind the wall shows through the joints as mortar. The light
                // layer is the wall minus a copy of itself moved down by 0.12, which leaves a
                // strip along the top of the bricks: 0.59 to 0.71 in the top row. Lower strips are
                // thinner where the moved row above covers part of them.
                return [new IconLayer(Box(0, 0, 0.92f, 0.82f, 0.08f), Ink), new IconLayer(wall, Color.FromBytes(200, 90, 60)),
                    new IconLayer(Cut(wall, p => wall(p + new Vector2(0, 0.12f))), Color.FromBytes(235, 140, 100))];
            }
            case Icon.Menu: return Glyph(Union(Line(0.13f, -0.6f, 0.48f, 0.6f, 0.48f), Line(0.13f, -0.6f, 0, 0.6f, 0), Line(0.13f, -0.6f, -0.48f, 0.6f, -0.48f)));
            // A value without a case gets no layers, but Build still passes its entry on, so the
            // entries after it keep their places.
            default: return Array.Empty<IconLayer>();
        }
    }

    /// <summary>
    /// GetValues returns the values in ascending order, which is what lets Get index the sprites by
    /// the enum's number.
    /// </summary>
    private static (Texture, Sprite[]) Build() =>
        VectorIcons.BuildAtlas("UI Icons", Enum.GetValues<Icon>().Select(icon => (icon.ToString(), Draw(icon))).ToArray(), CellSize, Columns, Extent, keptBy: typeof(UiIcons));
}

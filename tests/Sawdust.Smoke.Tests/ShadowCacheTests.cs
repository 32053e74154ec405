/*
 * Feeds ShadowCache made-up casters frame by frame and checks which texel rectangles it wants
 * drawn again, without drawing anything. Frame plays one whole frame, and the cache's flags and
 * runs are read after it; they tell how that frame differs from the one before, so a test first
 * plays the starting state and then the change. Covered works out independently where a point's
 * shadow falls. The last test is apart from the cache: it moves a view through ShadowPass.Fit and
 * checks the box that follows it.
 */
using System.Numerics;
using Sawdust.Desktop.Rendering;

namespace Sawdust.Smoke.Tests;

/// <summary>
/// The kept shadow map: what a frame draws again must cover every texel whose casters changed (or the shadows go
/// stale), and a frame that changes nothing draws nothing.
/// </summary>
public sealed class ShadowCacheTests
{
    private const int Size = 2048;
    // 64 world units across the map: 32 texels a unit, a tile every 2 units.
    private static readonly Matrix4x4 Light = Matrix4x4.CreateOrthographic(64, 64, -100, 100);

    /// <summary>
    /// A caster reduced to what the cache is told: a mesh number, a centre and a radius. Changed
    /// geometry is shown by a new mesh number, and standing picks the list it goes into.
    /// </summary>
    private sealed record Caster(long mesh, Vector3 at, float radius = 0.5f, bool standing = false)
    {
        public Matrix4x4 pose => Matrix4x4.CreateTranslation(at);
    }

    private static void Frame(ShadowCache c, Matrix4x4 light, params Caster[] casters)
    {
        // Begin and End bracket the frame's full list of casters: one left out counts as gone.
        // Standing casters are given without a pose, so only their mesh, place or radius can show
        // a change.
        c.Begin(light);
        foreach (var k in casters)
            if (k.standing) c.AddStanding(k.mesh, k.at, k.radius);
            else c.AddMoving(k.mesh, k.pose, k.at, k.radius);
        c.End();
    }

    /// <summary>The texel a world point's shadow lands on.</summary>
    private static (int x, int y) Texel(Vector3 p) => ((int)((p.X / 32f * 0.5f + 0.5f) * Size), (int)((p.Y / 32f * 0.5f + 0.5f) * Size));

    private static bool Covered(IReadOnlyList<(int x, int y, int width, int height)> runs, Vector3 p)
    {
        // The light looks along Z, so X and Y alone decide the texel: (3, 4, 0) gives 0.546875 and
        // 0.5625 of 2048, texel (1120, 1152). A run includes its first column and row but not the
        // one past its end.
        var (tx, ty) = Texel(p);
        return runs.Any(r => tx >= r.x && tx < r.x + r.width && ty >= r.y && ty < r.y + r.height);
    }

    private static readonly Caster Map = new(1, new Vector3(0, 0, 0), 20, standing: true);

    [Fact]
    public void FirstFrameDrawsAllThenAStillFrameDrawsNothing()
    {
        var c = new ShadowCache(Size);
        var cart = new Caster(7, new Vector3(3, 4, 0));
        Frame(c, Light, Map, cart);
        Assert.True(c.standingStale);
        Frame(c, Light, Map, cart);
        Assert.False(c.dirty);
        // The same casters listed in another order are the same shadows.
        Frame(c, Light, cart, Map);
        Assert.False(c.dirty);
    }

    [Fact]
    public void AMovedCasterRedrawsWhereItWasAndWhereItIsOnly()
    {
        var c = new ShadowCache(Size);
        var still = new Caster(8, new Vector3(-20, -20, 0));
        var was = new Caster(7, new Vector3(3, 4, 0));
        Frame(c, Light, Map, still, was);
        // The second, unchanged frame clears the full redraw of the first, so the runs read later
        // come from the move alone.
        Frame(c, Light, Map, still, was);
        var to = was with { at = new Vector3(9, -5, 0) };
        Frame(c, Light, Map, still, to);
        Assert.False(c.standingStale);
        Assert.Empty(c.standingRuns);
        Assert.True(Covered(c.runs, was.at), "the old shadow stays");
        Assert.True(Covered(c.runs, to.at), "the new shadow is missing");
        Assert.False(Covered(c.runs, still.at));
        // A fiftieth of the map is 83886 texels, about 20 tiles of 64 by 64, ample for two casters
        // one unit wide.
        Assert.True(c.runs.Sum(r => r.width * r.height) < Size * Size / 50, "far more than the two places was drawn again");
        Assert.True(c.Touches(to.at, to.radius));
        Assert.True(c.Touches(was.at, was.radius));
        Assert.False(c.Touches(still.at, still.radius));
    }

    public static TheoryData<string> Changes => new() { "turned", "other mesh", "appears", "goes", "leaves the map" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeToAMovingCasterRedrawsItsTiles(string change)
    {
        var c = new ShadowCache(Size);
        var cart = new Caster(7, new Vector3(3, 4, 0));
        Caster[] before = change == "appears" ? [Map] : [Map, cart];
        Frame(c, Light, before);
        Frame(c, Light, before);
        Caster[] after = change switch
        {
            "turned" => [Map],
            "other mesh" => [Map, cart with { mesh = 9 }],
            "appears" => [Map, cart],
            "goes" => [Map],
            _ => [Map, cart with { at = new Vector3(500, 4, 0) }],
        };
        if (change == "turned")
        {
            // Same place, turned a quarter round: a new pose.
            c.Begin(Light);
            c.AddStanding(Map.mesh, Map.at, Map.radius);
            // The rotation comes first in the product, so the cart turns about its own centre.
            // Place, radius and mesh stay equal and only the pose can give the change away.
            c.AddMoving(cart.mesh, Matrix4x4.CreateRotationZ(MathF.PI / 2) * cart.pose, cart.at, cart.radius);
            c.End();
        }
        else Frame(c, Light, after);
        Assert.False(c.standingStale);
        // For "appears" this is the new place; in the other cases it is where the old shadow lay.
        // At X = 500 the caster is far outside the 32 units the map reaches, so only the old place
        // is left to redraw.
        Assert.True(Covered(c.runs, cart.at), $"a caster that {change} left its old shadow");
    }

    [Fact]
    public void AChangedStandingMeshRedrawsItsTilesInTheStandingMap()
    {
        var c = new ShadowCache(Size);
        var chunkA = new Caster(2, new Vector3(-10, -10, 0), 3, standing: true);
        var chunkB = new Caster(3, new Vector3(10, 10, 0), 3, standing: true);
        Frame(c, Light, chunkA, chunkB);
        Frame(c, Light, chunkA, chunkB);
        // A block broken in chunk B: its merged mesh is made again.
        Frame(c, Light, chunkA, chunkB with { mesh = 4 });
        // Not stale means the standing map is kept and only patched through standingRuns, instead
        // of being drawn anew.
        Assert.False(c.standingStale);
        Assert.True(Covered(c.standingRuns, chunkB.at));
        Assert.False(Covered(c.standingRuns, chunkA.at));
        // The sampled map gets the new standing depth there too.
        Assert.True(Covered(c.runs, chunkB.at));
    }

    [Fact]
    public void ANewLightBoxOrAForgottenMapDrawsEverything()
    {
        var c = new ShadowCache(Size);
        Frame(c, Light, Map);
        // A shift of 0.01 in clip space moves each shadow about 10 texels (0.01 * 1024), so
        // nothing kept still fits.
        Frame(c, Light * Matrix4x4.CreateTranslation(0.01f, 0, 0), Map);
        Assert.True(c.standingStale);
        Frame(c, Light * Matrix4x4.CreateTranslation(0.01f, 0, 0), Map);
        Assert.False(c.dirty);
        c.Invalidate();
        Frame(c, Light * Matrix4x4.CreateTranslation(0.01f, 0, 0), Map);
        Assert.True(c.standingStale);
    }

    [Fact]
    public void MostOfTheMapChangingIsOneCopy()
    {
        var c = new ShadowCache(Size);
        Frame(c, Light, Map);
        // A radius of 30 spans 60 of the map's 64 units each way; the runs must then collapse into
        // one rectangle over the whole map.
        Frame(c, Light, Map, new Caster(7, Vector3.Zero, 30));
        Assert.Equal([(0, 0, Size, Size)], c.runs);
    }

    [Fact]
    public void TheLightBoxHoldsWhileTheViewStaysInsideIt()
    {
        var light = Vector3.Normalize(new Vector3(0.3f, -1, 0.2f));
        const float radius = 33;
        var fit = new ShadowPass.Fit();
        Assert.True(fit.Follow(light, radius, new Vector3(1, 2, -40)));
        int moves = 0;
        for (int step = 1; step <= 400; step++)
        {
            // The view drifts along; wherever the box is, it holds the view's whole sphere.
            var centre = new Vector3(1 + step * 0.05f, 2 - step * 0.03f, -40 - step * 0.01f);
            if (fit.Follow(light, radius, centre)) moves++;
            // The box is centred on x, y and dist, with dist counted along negative Z, and reaches
            // half to each side. The view's sphere must fit inside on all three axes.
            Assert.True(MathF.Abs(centre.X - fit.x) + radius <= fit.half && MathF.Abs(centre.Y - fit.y) + radius <= fit.half,
                $"step {step}: the view's sphere reaches out of the box");
            Assert.True(MathF.Abs(-centre.Z - fit.dist) + radius <= fit.half, $"step {step}: the view reaches past the box's depth");
        }
        // The drift adds up to 20 units in X, 12 in Y and 4 in Z. At least one move shows that it
        // left the first box, at most ten that the box does not follow each step.
        Assert.InRange(moves, 1, 10);
        Assert.False(fit.Follow(light, radius, new Vector3(fit.x, fit.y, -fit.dist)));
        // The centre stays on the box's own, so only the radius differs here, and only the light
        // in the next call.
        Assert.True(fit.Follow(light, radius + 1, new Vector3(fit.x, fit.y, -fit.dist)), "a wider view kept the old box");
        Assert.True(fit.Follow(-Vector3.UnitY, radius + 1, new Vector3(fit.x, fit.y, -fit.dist)), "another light kept the old box");
    }
}

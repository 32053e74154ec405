/*
 * Checks small visual behaviours by advancing a harness's clock and reading the resulting values:
 * a pulsing icon, a scrolling texture, an animated globe and scroll focusing. Tests that build
 * their own widgets first make the harness's runtime current, then put them under a fresh root
 * canvas. The globe test instead looks up the object in the game's own scene. Time comes from
 * stepping, so the expected values are worked out from the seconds stepped.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game.Core;

namespace Sawdust.Game.Tests;

public class CosmeticTests
{
    [Fact]
    public void AnIconPulsesAroundItsInitialScale()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.rt.MakeCurrent();
        var canvas = Widgets.RootCanvas("Test Canvas", 0);
        var rt = Widgets.Rect("Pulse", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 0), new(100, 100));
        // A starting scale other than 1 shows that the pulse multiplies the initial scale instead
        // of replacing it; the checks divide by the same 2.
        rt.localScale = new Vector3(2);
        rt.gameObject.AddComponent(new DestriptionArtIcon { enableScaling = true });
        h.Step(); // the first frame starts it
        // Each call moves on from the last, so the three readings fall at 0.5, 1.0 and 1.5
        // seconds: the top, the middle and the bottom of a two-second pulse.
        float S(float seconds) { h.StepSeconds(seconds); return rt.localScale.X / 2f; }
        Assert.Equal(1.0f, rt.localScale.X / 2f, 1);
        Assert.Equal(1.2f, S(0.5f), 1);
        Assert.Equal(1.0f, S(0.5f), 1);
        Assert.Equal(0.8f, S(0.5f), 1);
        Assert.Equal(new Vector2(10, 0), rt.anchoredPosition);
    }

    [Fact]
    public void AScrolledTextureWrapsAndMovesOnlyItsOwnImage()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.rt.MakeCurrent();
        var canvas = Widgets.RootCanvas("Test Canvas", 0);
        var shared = new ImageMaterial { name = "Shared" };
        var a = Widgets.Img(Widgets.Rect("A", canvas.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), Color.white);
        var b = Widgets.Img(Widgets.Rect("B", canvas.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), Color.white);
        // Both images begin on one material, so writing the offset to it directly would move B as
        // well. The scroller must give A a material of its own.
        a.material = shared;
        b.material = shared;
        var scroller = a.gameObject.AddComponent(new MaterialOffsetScroller { scrollSpeed = new Vector2(0.7f, -0.3f) });
        // Unwrapped, thirty seconds would carry the offset to about 21 and -9, so the range checks
        // hold only if it wraps.
        h.StepSeconds(30f);
        Assert.NotSame(shared, a.material);
        Assert.Same(shared, b.material);
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
        var off = a.material!.mainTextureOffset;
        Assert.InRange(off.X, 0f, 1f);
        Assert.InRange(off.Y, 0f, 1f);
        Assert.NotEqual(Vector2.Zero, off);
        scroller.ResetOffset();
        Assert.Equal(Vector2.Zero, a.material.mainTextureOffset);
        Assert.Equal(0.25f, MaterialOffsetScroller.Wrap(7.25f), 4);
        // Negative offsets wrap upwards: -0.25 becomes 0.75, not 0.25, which keeps a backward
        // scroll continuous.
        Assert.Equal(0.75f, MaterialOffsetScroller.Wrap(-0.25f), 4);
    }

    [Fact]
    public void TheWorldsHeaderGlobeTurnsAtItsAnimatorSpeed()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var globe = h.scene.Find("Worlds Screen")!.transform.Find("Header")!.Find("Header Icon")!.Find("Icon")!;
        var animator = globe.gameObject.GetComponent<Animator>()!;
        Assert.Equal(globe.gameObject.GetComponent<AnimatorSpeed>()!.speed, animator.speed);
        float before = animator.time;
        h.StepSeconds(1f);
        // Over one second the animator's time grows by its speed, so the difference can be
        // compared with the speed directly.
        Assert.Equal(animator.speed, animator.time - before, 1);
    }

    [Fact]
    public void ScrollFocusCentresAnItemAndTheLerpRunsOnRealTime()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.rt.MakeCurrent();
        var canvas = Widgets.RootCanvas("Test Canvas", 0);
        // The view is 400 wide over 2000 of content, which leaves 1600 to scroll. Half the view,
        // 200, is taken off the item's centre to bring it to the middle.
        var view = Widgets.Rect("View", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        var content = Widgets.Rect("Content", view, new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(2000, 0));
        var item = Widgets.Rect("Item", content, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(1100, 0), new(100, 100));
        var scroll = view.gameObject.AddComponent(new ScrollRect { content = content, vertical = false, movementType = ScrollRect.MovementType.Clamped });
        h.Step();
        // Item centre at 1100 of 2000: (1100 - 200) / (2000 - 400).
        Assert.Equal(900f / 1600f, scroll.CalculateFocusedScrollPosition(item).X, 3);
        scroll.FocusOnItem(item);
        Assert.Equal(900f / 1600f, scroll.horizontalNormalizedPosition, 3);
        scroll.ScrollToLeft();
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);

        // A content no wider than the view keeps its position.
        content.sizeDelta = new Vector2(300, 0);
        // Content of 300 in a view of 400 leaves nothing to scroll, and the formula's divisor
        // would be negative; the current position is returned instead.
        var before = scroll.normalizedPosition;
        Assert.Equal(before.X, scroll.CalculateFocusedScrollPosition(new Vector2(250, 0)).X);

        content.sizeDelta = new Vector2(2000, 0);
        scroll.ScrollToLeft();
        // Game time runs at a tenth, so 0.55 real seconds are only 0.055 scaled ones. At a rate of
        // 2 a second the scroll is about half way after 0.25 and done by 0.5, which it could not
        // be on scaled time.
        h.rt.time.timeScale = 0.1f;
        // The component is there only to run the coroutine.
        var host = canvas.gameObject.AddComponent<AuthoringComponent>();
        host.StartCoroutine(scroll.LerpToScrollPositionRoutine(new Vector2(1, 0), 2f));
        h.StepSeconds(0.25f);
        Assert.InRange(scroll.horizontalNormalizedPosition, 0.5f, 0.95f);
        h.StepSeconds(0.3f);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
    }
}

/*
 * Plays whole frames of made-up widgets into a UiRecording and checks what it reports afterwards:
 * `full`, `dirty`, the item bounds and `cover`. Frame does the recording for every test, and a
 * test usually calls it more than once on the same UiRecording, because a change only shows
 * against the frame before. Widgets are mutable, so a test edits one between two frames and then
 * compares the dirty boxes with the widget's own box.
 */
using System.Numerics;
using Sawdust.Desktop.UI;
using Box = Sawdust.Desktop.UI.UiRecording.Box;

namespace Sawdust.Smoke.Tests;

/// <summary>
/// The kept widget layer: a frame must draw again every pixel a widget's drawing changed (or the layer shows a stale
/// widget), a frame that changes nothing draws nothing, and the layer is laid over every widget's pixels once.
/// </summary>
public sealed class UiRecordingTests
{
    private sealed class Widget
    {
        /// <summary>
        /// Identity across frames: a test must pass the same Widget instance again for it to count
        /// as the same item.
        /// </summary>
        public readonly object key = new();
        public Vector2 at;
        public Vector2 size = new(40, 20);
        public uint colour = 0xFF336699;
        public uint texture = 1;
        public int textureVersion;
        public bool changing;
        public (int x, int y, int w, int h)? clip;

        public Widget(float x, float y) => at = new Vector2(x, y);

        /// <summary>
        /// The quad's area with a margin, the far edges exclusive: a 40 by 20 widget at (10, 10)
        /// gives (9, 9, 52, 32).
        /// </summary>
        public Box box => new((int)at.X - 1, (int)at.Y - 1, (int)(at.X + size.X) + 2, (int)(at.Y + size.Y) + 2);
    }

    private static void Frame(UiRecording r, int width, int height, params Widget[] widgets)
    {
        r.Begin(width, height);
        foreach (var w in widgets)
        {
            r.BeginItem(w.key);
            // The pattern matches only a non-null clip, so a widget without one takes the NoClip
            // branch.
            if (w.clip is var (x, y, cw, ch)) r.Clip(x, y, cw, ch);
            else r.NoClip();
            r.State(1, new Vector4(0, 0, 1, 1), new Vector4(w.size, 4, 0), Vector4.Zero, 0, new Vector4(-1, 0, 1, 1));
            r.Texture(w.texture, w.textureVersion);
            if (w.changing) r.MarkChanging();
            var p = w.at;
            r.Quad(p, p + new Vector2(0, w.size.Y), p + w.size, p + new Vector2(w.size.X, 0), new Vector4(0, 0, 0, 1), new Vector4(1, 1, 1, 0), w.colour);
            r.EndItem();
        }
        r.End();
    }

    /// <summary>
    /// One dirty box must hold all of b; several that cover it only together do not count.
    /// </summary>
    private static bool Inside(IReadOnlyList<Box> boxes, Box b) => boxes.Any(d => d.x0 <= b.x0 && d.y0 <= b.y0 && d.x1 >= b.x1 && d.y1 >= b.y1);

    [Fact]
    public void FirstFrameDrawsAllThenAStillFrameDrawsNothing()
    {
        var r = new UiRecording();
        var a = new Widget(10, 10);
        var b = new Widget(100, 200);
        Frame(r, 540, 960, a, b);
        Assert.True(r.full);
        Frame(r, 540, 960, a, b);
        Assert.False(r.full);
        Assert.Empty(r.dirty);
        // A new window size draws everything again.
        Frame(r, 1280, 720, a, b);
        Assert.True(r.full);
    }

    /// <summary>
    /// These names are matched as literals in the test below, so a misspelt one would change
    /// nothing there.
    /// </summary>
    public static TheoryData<string> Changes => new() { "colour", "texture", "new upload", "moved", "removed", "added", "picture changes by itself" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedWidgetRedrawsWhereItWasAndIsOnly(string change)
    {
        var r = new UiRecording();
        var a = new Widget(10, 10);
        var b = new Widget(300, 600);
        var c = new Widget(100, 300);
        Widget[] before = change == "added" ? [a, b] : [a, b, c];
        if (change == "picture changes by itself") c.changing = true;
        Frame(r, 540, 960, before);
        Frame(r, 540, 960, before);
        // A widget marked as changing is exempt, since it may be dirty even in a still frame.
        if (change != "picture changes by itself") Assert.Empty(r.dirty);
        // Taken before the switch because box follows `at`: the move takes it from (99, 299, 142,
        // 322) to (149, 379, 192, 402), two areas that do not touch.
        var was = c.box;
        switch (change)
        {
            case "colour": c.colour = 0xFF000000; break;
            case "texture": c.texture = 2; break;
            case "new upload": c.textureVersion++; break;
            case "moved": c.at += new Vector2(50, 80); break;
        }
        Widget[] after = change == "removed" ? [a, b] : [a, b, c];
        Frame(r, 540, 960, after);
        Assert.False(r.full);
        Assert.True(Inside(r.dirty, was), $"a widget whose {change} changed left its old pixels");
        if (change != "removed") Assert.True(Inside(r.dirty, c.box), $"a widget whose {change} changed was not drawn again");
        Assert.False(r.dirty.Any(d => d.Overlaps(a.box) || d.Overlaps(b.box)), "untouched widgets were drawn again");
    }

    [Fact]
    public void WidgetsInAnotherOrderDrawEverything()
    {
        var r = new UiRecording();
        var a = new Widget(10, 10);
        // Overlaps a, so the drawing order decides which colour ends on top.
        var b = new Widget(20, 15);
        Frame(r, 540, 960, a, b);
        Frame(r, 540, 960, b, a);
        Assert.True(r.full);
    }

    [Fact]
    public void AClipTrimsAWidgetsPixels()
    {
        var r = new UiRecording();
        // The clip is position and size, the bounds are corners: 50 + 20 = 70.
        var a = new Widget(10, 10) { size = new Vector2(200, 200), clip = (50, 50, 20, 20) };
        Frame(r, 540, 960, a);
        Assert.Equal(new Box(50, 50, 70, 70), r.items[0].bounds);
    }

    [Fact]
    public void TheLayerIsLaidOverEveryWidgetOnce()
    {
        var r = new UiRecording();
        // The first two boxes overlap, so one cover box per widget would blend twice there; the
        // third reaches x = 542, past the 540 wide window, hence the Math.Min limits below.
        var widgets = new[] { new Widget(5, 5), new Widget(30, 12), new Widget(500, 900), new Widget(200, 400) { size = new Vector2(150, 90) } };
        Frame(r, 540, 960, widgets);
        var cover = r.cover;
        for (int i = 0; i < cover.Count; i++)
            for (int j = i + 1; j < cover.Count; j++)
                Assert.False(cover[i].Overlaps(cover[j]), $"{cover[i]} and {cover[j]} would blend twice");
        foreach (var w in widgets)
            for (int y = w.box.y0; y < Math.Min(w.box.y1, 960); y++)
                for (int x = w.box.x0; x < Math.Min(w.box.x1, 540); x++)
                    Assert.True(cover.Any(c => x >= c.x0 && x < c.x1 && y >= c.y0 && y < c.y1), $"pixel {x},{y} of a widget is not laid over");
        // The limit is 129600 pixels. The widgets' boxes need about 17000, while a single box
        // around them all would take over 490000 and fail.
        Assert.True(cover.Sum(c => c.area) < 540L * 960 / 4, "the layer is laid over far more than its widgets");
    }
}

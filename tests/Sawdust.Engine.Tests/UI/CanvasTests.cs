/*
 * Pins down how canvases map between window pixels, reference pixels and the world. The first
 * tests vary the window size and scaler settings and check the resulting scale and canvas size.
 * The corner test then converts points both ways under a 540 by 960 window, where one window pixel
 * is two reference pixels and Y flips. The last test puts a canvas in the world and checks its
 * projection through a camera and its pointer behaviour.
 */
using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The width ratio is w / 1080 and the height ratio h / 1920; match blends them as powers, from
    /// width at 0 to height at 1. The canvas then measures the window divided by the scale, so 540
    /// by 1920 matched on width gives 0.5 and 1080 by 3840.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 0.5f, 1f, 1080, 1920)]
    [InlineData(1080, 1080, 0.5f, 0.75f, 1440, 1440)]      // blended: sqrt(1 * 0.5625)
    [InlineData(540, 1920, 0f, 0.5f, 1080, 3840)]          // match the width
    [InlineData(540, 1920, 1f, 1f, 540, 1920)]             // match the height
    public void ScreenCanvasScalesTheReferenceResolution(int w, int h, float match, float scale, float refW, float refH)
    {
        using var t = new TestRuntime();
        // The size is set before the scene loads, so the canvas is built for this window.
        t.rt.screen.width = w;
        t.rt.screen.height = h;
        Canvas canvas = null!;
        t.Load(s =>
        {
            canvas = Ui.Canvas();
            canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;
        });
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(refW, canvas.rectTransform.rect.width, 2);
        Assert.Equal(refH, canvas.rectTransform.rect.height, 2);
    }

    [Fact]
    public void ShorterSideModeAndAWindowResize()
    {
        using var t = new TestRuntime();
        Canvas canvas = null!;
        RectTransform full = null!;
        t.Load(s =>
        {
            canvas = Ui.Canvas();
            canvas.GetComponent<CanvasScaler>()!.screenMatchMode = ScreenMatchMode.MatchShorterSide;
            full = Ui.Stretch("Full", canvas.transform);
        });
        // The window turns landscape after the canvas exists, so the step has to carry the new
        // size into the scale and the stretched child. The shorter side is 1080 in both window and
        // reference, hence a scale of 1.
        t.rt.screen.width = 1920;
        t.rt.screen.height = 1080;
        t.Step();
        Assert.Equal(1f, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(1920, 1080), full.rect.size);
    }

    [Fact]
    public void WindowPixelsAndWidgetSpaceAgreeAtTheCorners()
    {
        using var t = new TestRuntime();
        RectTransform full = null!, box = null!;
        t.Load(s =>
        {
            var c = Ui.Canvas();
            full = Ui.Stretch("Full", c.transform);
            box = Ui.Rect("Box", c.transform, new Vector2(100, 200), new Vector2(300, 100));
        });
        // The window's top left is the canvas's upper left corner; its bottom right the lower right.
        Assert.True(full.ScreenPointToLocalPoint(new Vector2(0, 0), out var tl));
        Assert.Equal(new Vector2(full.rect.xMin, full.rect.yMax), tl);
        Assert.True(full.ScreenPointToLocalPoint(new Vector2(540, 960), out var br));
        Assert.Equal(new Vector2(full.rect.xMax, full.rect.yMin), br);

        // The box's pivot is at (640, 1160) reference pixels from the lower left, which is (320, 380) in the window.
        Span<Vector2> q = stackalloc Vector2[4];
        // 300 by 100 reference pixels are 150 by 50 in the window, so the corners lie 75 and 25
        // pixels from the centre (320, 380). The span needs room for four corners.
        Assert.True(box.GetScreenCorners(q));
        Assert.Equal(new Vector2(245, 405), q[0]); // lower left
        Assert.Equal(new Vector2(245, 355), q[1]); // upper left
        Assert.Equal(new Vector2(395, 355), q[2]); // upper right
        Assert.Equal(new Vector2(395, 405), q[3]); // lower right
        Assert.Equal(new Vector2(320, 380), box.GetScreenCenter());
        // These probes sit half a pixel to either side of the left edge at 245 and just past the
        // lower edge at 405.
        Assert.True(box.ContainsScreenPoint(new Vector2(245.5f, 355.5f)));
        Assert.False(box.ContainsScreenPoint(new Vector2(244.5f, 355.5f)));
        Assert.False(box.ContainsScreenPoint(new Vector2(300, 405.5f)));
        Assert.True(box.ScreenPointToLocalPoint(new Vector2(395, 405), out var lr));
        // Local points are measured from the pivot at the box's centre with Y up, so the lower
        // right is half the size: (150, -50).
        Assert.Equal(new Vector2(150, -50), lr);

        // Placing by window pixel (an item flying to a counter) lands the pivot there.
        box.SetScreenPosition(new Vector2(100, 50));
        Assert.Equal(new Vector2(100, 50), box.GetScreenPosition());
        // Window (100, 50) doubles to (200, 100) from the upper left, which is 1820 up from the
        // bottom. Less the canvas centre (540, 960), that gives (-340, 860).
        Assert.Equal(new Vector2(200 - 540, 1920 - 100 - 960), box.anchoredPosition);
    }

    [Fact]
    public void WorldCanvasFacesTheCameraAndProjectsThroughIt()
    {
        using var t = new TestRuntime();
        Canvas label = null!;
        t.Load(s =>
        {
            var cam = new GameObject("Camera");
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            var rt = RectTransform.Create("Label");
            var go = rt.gameObject;
            label = go.AddComponent<Canvas>();
            label.renderMode = RenderMode.WorldSpace;
            rt.sizeDelta = new Vector2(200, 50);
            // At this scale the 200 by 50 label spans 2 by 0.5 world units in front of the camera.
            rt.localScale = new Vector3(0.01f);
            rt.position = new Vector3(0, 0, 0);
            go.AddComponent<Image>();
        });
        var es = t.rt.scene.services.Get<EventSystem>();
        es.RaycastAt(default); // lays out and turns the canvas
        Span<Vector2> q = stackalloc Vector2[4];
        Assert.True(label.rectTransform.GetScreenCorners(q));
        // Centred in the window, wider than tall, upper edge above the lower edge on screen.
        Assert.Equal(270, (q[0].X + q[2].X) / 2, 2);
        Assert.Equal(480, (q[0].Y + q[2].Y) / 2, 2);
        // Screen Y grows downwards, so the upper left corner has the smaller Y.
        Assert.True(q[2].X > q[0].X && q[1].Y < q[0].Y);
        Assert.True(label.rectTransform.ScreenPointToLocalPoint(new Vector2(270, 480), out var mid));
        Assert.True(mid.Length() < 0.01f);

        // Labels in the world leave the pointer to the game unless asked.
        Assert.Null(es.RaycastAt(new Vector2(270, 480)));
        label.worldPointer = true;
        Assert.Same(label.GetComponent<Image>(), es.RaycastAt(new Vector2(270, 480)));
    }
}

using System.Numerics;
using Sawdust.Engine.UI;

namespace Sawdust.Game.Tests;

/// <summary>Widget rectangles in window pixels, to check that one widget leaves another readable.</summary>
public static class ScreenRects
{
    /// <summary>The portrait window, a laptop's and a full HD one.</summary>
    public static readonly TheoryData<int, int> Sizes = new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 } };

    public readonly record struct Box(float xMin, float yMin, float xMax, float yMax)
    {
        public bool Overlaps(Box o) => xMin < o.xMax && o.xMin < xMax && yMin < o.yMax && o.yMin < yMax;
        public override string ToString() => $"({xMin:0},{yMin:0})-({xMax:0},{yMax:0})";
    }

    public static Box Of(RectTransform inputRect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(inputRect.GetScreenCorners(c), $"{inputRect.name} is off screen");
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Box(x0, y0, x1, y1);
    }

    public static void AssertApart(RectTransform a, RectTransform b)
    {
        var (ra, rb) = (Of(a), Of(b));
        Assert.False(ra.Overlaps(rb), $"{a.name} {ra} covers {b.name} {rb}");
    }

    /// <summary>Resizes the window; the canvases and the camera follow on the next frame.</summary>
    public static void Resize(GameHarness h, int width, int height)
    {
        h.rt.screen.width = width;
        h.rt.screen.height = height;
        h.Step();
    }
}

/*
 * Covers partly filled images and the tween shortcuts that animate UI values. The fill tests look
 * at the same idea from two sides: whether a normalised point is shown for a given method, origin
 * and amount, and which rectangle an image keeps for its linear fills. The tween test starts four
 * tweens together, samples them midway and checks the end values.
 */
using System.Numerics;
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// Points run from 0 to 1 with the origin at the lower left, so a fill of 0.3 from the right
    /// shows x from 0.7 upwards, and 0.25 from the top shows y from 0.75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f, true, 0.2f, 0.5f, true)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f, true, 0.4f, 0.5f, false)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.3f, true, 0.8f, 0.5f, true)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.3f, true, 0.6f, 0.5f, false)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, true, 0.5f, 0.4f, true)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, true, 0.5f, 0.6f, false)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, true, 0.5f, 0.9f, true)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, true, 0.5f, 0.7f, false)]
    // Radial from the bottom, clockwise as seen: the first quarter is the lower left.
    [InlineData(FillMethod.Radial360, FillOrigin.RadialBottom, 0.25f, true, 0.2f, 0.3f, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialBottom, 0.25f, true, 0.8f, 0.3f, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialBottom, 0.25f, false, 0.8f, 0.3f, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialBottom, 0.25f, false, 0.2f, 0.3f, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialTop, 0.5f, true, 0.9f, 0.5f, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialTop, 0.5f, true, 0.1f, 0.5f, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialLeft, 0.99f, true, 0.1f, 0.49f, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialRight, 0f, true, 0.9f, 0.5f, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialRight, 1f, true, 0.9f, 0.5f, true)]
    public void FillShowsThePartOfTheAmount(FillMethod method, int origin, float amount, bool clockwise, float x, float y, bool shown)
    {
        Assert.Equal(shown, ImageFill.Contains(method, origin, amount, clockwise, new Vector2(x, y)));
    }

    [Fact]
    public void FilledRectShrinksFromTheOrigin()
    {
        using var t = new TestRuntime();
        Image bar = null!;
        t.Load(s =>
        {
            var c = Ui.Canvas();
            bar = Ui.Image("Bar", c.transform, Vector2.Zero, new Vector2(200, 100));
            bar.type = ImageType.Filled;
            bar.fillAmount = 0.5f;
        });
        // The bar spans -100 to 100 around its pivot, so half of it from the left is 100 wide
        // starting at -100.
        Assert.Equal(new Rect(-100, -50, 100, 100), bar.GetFilledRect());
        bar.fillOrigin = FillOrigin.Right;
        bar.fillAmount = 1.7f; // clamped
        Assert.Equal(1f, bar.fillAmount);
        bar.fillAmount = 0.25f;
        // A quarter of 200 is 50, kept against the right edge: 100 - 50 = 50.
        Assert.Equal(new Rect(50, -50, 50, 100), bar.GetFilledRect());
        bar.fillMethod = FillMethod.Vertical;
        bar.fillOrigin = FillOrigin.Bottom;
        // The amount of 0.25 carries over to the new method, now taking 25 of the height of 100
        // from the bottom edge at -50.
        Assert.Equal(new Rect(-100, -50, 200, 25), bar.GetFilledRect());
    }
}

public class UiTweenTests
{
    [Fact]
    public void ShortcutsDriveFillFadeAndColour()
    {
        using var t = new TestRuntime();
        Image bar = null!;
        Text label = null!;
        CanvasGroup group = null!;
        t.Load(_ =>
        {
            var c = Ui.Canvas();
            group = c.gameObject.AddComponent<CanvasGroup>();
            bar = Ui.Image("Bar", c.transform, Vector2.Zero, new Vector2(200, 50));
            bar.type = ImageType.Filled;
            bar.fillAmount = 0;
            label = Ui.Rect("Label", c.transform, Vector2.Zero, new Vector2(200, 50)).gameObject.AddComponent<Text>();
        });
        // Four tweens of equal length run side by side, two of them on the bar, changing different
        // properties.
        bar.TweenFillAmount(0.8f, 0.5f);
        group.TweenAlpha(0f, 0.5f);
        label.TweenColor(Color.red, 0.5f);
        bar.TweenAlpha(0.25f, 0.5f);
        t.Step(15);
        // The range is wide so that it proves the fill is under way without fixing the easing
        // curve.
        Assert.InRange(bar.fillAmount, 0.1f, 0.79f);
        t.Step(30);
        Assert.Equal(0.8f, bar.fillAmount, 4);
        Assert.Equal(0f, group.alpha, 4);
        Assert.Equal(Color.red, label.color);
        Assert.Equal(0.25f, bar.color.a, 4);
        // Fading the bar must change alpha alone, so red stays at 1.
        Assert.Equal(1f, bar.color.r, 4);
    }
}

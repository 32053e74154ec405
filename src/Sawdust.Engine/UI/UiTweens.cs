using Sawdust.Engine.Tweening;

namespace Sawdust.Engine.UI;

/// <summary>Tweens of widget colours, fades and fills; each sets its widget as the target (kill by it).</summary>
public static class UiTweens
{
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.color, v => g.color = v, end, duration).SetTarget(g);

    /// <summary>Fades the colour's alpha alone.</summary>
    public static Tweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        Tweens.To(() => g.alpha, v => g.alpha = v, end, duration).SetTarget(g);

    public static Tweener<float> TweenFillAmount(this Image image, float end, float duration) =>
        Tweens.To(() => image.fillAmount, v => image.fillAmount = v, end, duration).SetTarget(image);

    /// <summary>Fades a whole subtree.</summary>
    public static Tweener<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tweens.To(() => group.alpha, v => group.alpha = v, end, duration).SetTarget(group);

    /// <summary>Moves a scroll list (0..1 on each axis).</summary>
    public static Tweener<System.Numerics.Vector2> TweenNormalizedPosition(this ScrollRect scroll, System.Numerics.Vector2 end, float duration) =>
        Tweens.To(() => scroll.normalizedPosition, v => scroll.normalizedPosition = v, end, duration).SetTarget(scroll);
}

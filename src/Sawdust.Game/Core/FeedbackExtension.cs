namespace Sawdust.Game.Core;

/// <summary>Short jolts of a widget after an accepted or a refused click.</summary>
public static class FeedbackExtension
{
    private static readonly Vector3 ScalePunch = new(-0.1f, -0.1f, -0.1f);

    public static void PositiveFeedback(this RectTransform inputRect)
    {
        Reset(inputRect);
        inputRect.PunchScale(ScalePunch, 0.4f, 4, 1f);
        inputRect.PunchAnchoredPosition(new Vector2(0, 8), 0.8f, 8, 2f);
    }

    public static void PositiveFeedbackSmall(this RectTransform inputRect)
    {
        Reset(inputRect);
        inputRect.PunchScale(ScalePunch, 0.4f, 4, 1f);
        inputRect.PunchAnchoredPosition(new Vector2(0, 8), 0.6f, 8, 2f);
    }

    public static void NegativeFeedback(this RectTransform inputRect)
    {
        Reset(inputRect);
        inputRect.PunchAnchoredPosition(new Vector2(12, 0), 0.6f, 12, 2f);
    }

    public static void NegativeFeedbackSmall(this RectTransform inputRect)
    {
        Reset(inputRect);
        inputRect.PunchAnchoredPosition(new Vector2(12, 0), 0.4f, 12, 2f);
    }

    /// <summary>Puts running tweens back to their start (delays included) and kills them, so repeated clicks never drift.</summary>
    private static void Reset(RectTransform r)
    {
        Tweens.Rewind(r);
        Tweens.Kill(r);
    }
}

/*
 * Moves a ScrollRect through its normalised position, where x runs from 0 at the left to 1 at the
 * right and y from 0 at the bottom to 1 at the top. The two CalculateFocusedScrollPosition
 * overloads do the arithmetic: the item one turns the item's centre into a content point and hands
 * it to the point one. The Focus methods apply that result at once, through a tween, or through
 * LerpToScrollPositionRoutine as a coroutine.
 */
using System.Collections;

namespace Sawdust.Game.Core;

/// <summary>Scrolls a scroll view so that a point or an item of its content comes to the middle of the viewport.</summary>
public static class ScrollViewExtension
{
    public static void ScrollToTop(this ScrollRect inputScroll) => inputScroll.normalizedPosition = new Vector2(0, 1);

    public static void ScrollToLeft(this ScrollRect? inputScroll)
    {
        if (inputScroll != null) inputScroll.horizontalNormalizedPosition = 0;
    }

    public static void ScrollToBottom(this ScrollRect? inputScroll)
    {
        if (inputScroll != null) inputScroll.normalizedPosition = Vector2.Zero;
    }

    /// <summary>The normalised position that centres a point of the content, given in content units from its lower-left corner.</summary>
    public static Vector2 CalculateFocusedScrollPosition(this ScrollRect inputScroll, Vector2 inputPoint)
    {
        var position = inputScroll.normalizedPosition;
        var content = inputScroll.content;
        // Without content, or with content whose parent is no RectTransform, there is no viewport
        // to measure, so the current position comes back unchanged.
        if (content?.parent is not RectTransform view) return position;
        var k = content.localScale;
        float cw = content.rect.width * k.X, ch = content.rect.height * k.Y;
        float vw = view.rect.width, vh = view.rect.height;
        // The travel is the content's scaled size less the view's. With content 1000 wide, a view
        // of 400 and a point at 500, (500 - 200) / 600 gives 0.5; a point at 100 gives a negative
        // share and clamps to 0. An axis that is off or already fits keeps its value, which also
        // avoids dividing by zero.
        if (inputScroll.horizontal && cw > vw) position.X = MathUtil.Clamp01((inputPoint.X * k.X - vw / 2) / (cw - vw));
        if (inputScroll.vertical && ch > vh) position.Y = MathUtil.Clamp01((inputPoint.Y * k.Y - vh / 2) / (ch - vh));
        return position;
    }

    /// <summary>The same for the centre of an item of the content.</summary>
    public static Vector2 CalculateFocusedScrollPosition(this ScrollRect inputScroll, RectTransform inputItem)
    {
        var content = inputScroll.content;
        if (content == null) return inputScroll.normalizedPosition;
        var centre = content.InverseTransformPoint(inputItem.TransformPoint(new Vector3(inputItem.rect.center, 0)));
        // Local points count from the pivot, so the pivot's offset is added to count from the
        // lower-left corner: at width 1000 and pivot 0.5, a centre at -200 becomes 300.
        var point = new Vector2(centre.X + content.rect.width * content.pivot.X, centre.Y + content.rect.height * content.pivot.Y);
        return inputScroll.CalculateFocusedScrollPosition(point);
    }

    public static void FocusAtPoint(this ScrollRect inputScroll, Vector2 inputPoint) =>
        inputScroll.normalizedPosition = inputScroll.CalculateFocusedScrollPosition(inputPoint);

    public static void FocusOnItem(this ScrollRect inputScroll, RectTransform inputItem) =>
        inputScroll.normalizedPosition = inputScroll.CalculateFocusedScrollPosition(inputItem);

    /// <summary>
    /// The target is worked out once, at the call, so content that moves or resizes during the
    /// tween does not change it.
    /// </summary>
    public static Tween FocusOnItemTweened(this ScrollRect inputScroll, RectTransform inputItem, float inputTime) =>
        Tweens.To(() => inputScroll.normalizedPosition, v => inputScroll.normalizedPosition = v, inputScroll.CalculateFocusedScrollPosition(inputItem), inputTime)
            .SetTarget(inputScroll);

    public static IEnumerator FocusAtPointRoutine(this ScrollRect inputScroll, Vector2 inputPoint, float inputSpeed) =>
        inputScroll.LerpToScrollPositionRoutine(inputScroll.CalculateFocusedScrollPosition(inputPoint), inputSpeed);

    public static IEnumerator FocusOnItemRoutine(this ScrollRect inputScroll, RectTransform inputItem, float inputSpeed) =>
        inputScroll.LerpToScrollPositionRoutine(inputScroll.CalculateFocusedScrollPosition(inputItem), inputSpeed);

    /// <summary>Moves the position to a target along an out-quad curve; <paramref name="inputSpeed"/> is the share of the way per real second.</summary>
    public static IEnumerator LerpToScrollPositionRoutine(this ScrollRect inputScroll, Vector2 inputTarget, float inputSpeed)
    {
        var start = inputScroll.normalizedPosition;
        float t = 0;
        inputScroll.normalizedPosition = start;
        yield return null;
        while (true)
        {
            // Unscaled time keeps the scroll moving while the game's time scale is zero. A speed
            // of 2 takes half a second; the speed must be above zero for the loop to end.
            t += inputSpeed * Time.unscaledDeltaTime;
            if (t >= 1)
            {
                inputScroll.normalizedPosition = inputTarget;
                yield break;
            }
            // Starts fast and slows down: at t = 0.5 the scroll has covered 0.75 of the way.
            float k = 1 - (1 - t) * (1 - t);
            inputScroll.normalizedPosition = start + (inputTarget - start) * k;
            yield return null;
        }
    }
}

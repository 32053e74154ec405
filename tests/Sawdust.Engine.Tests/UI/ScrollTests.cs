/*
 * Drives ScrollRect and SnapList with simulated pointer input and checks where the content comes
 * to rest, which panels are reported and which buttons take clicks. Pages builds the paged list
 * shared by the snapping tests, while the last test builds a vertical list of its own. Pointer
 * positions are in window pixels but content positions are in reference units, two to a pixel.
 * After a release or an animated GoTo, frames are stepped so that the motion can finish before the
 * resting place is asserted.
 */
using System.Numerics;
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>A 600 x 400 viewport with five 600-wide panels in a row; each panel holds a button.</summary>
    private sealed class Pages
    {
        public ScrollRect scroll = null!;
        public SnapList snap = null!;
        public RectTransform content = null!;
        public readonly List<int> selections = new();
        public int clicks;

        public Pages(TestRuntime t)
        {
            t.Load(s =>
            {
                var c = Ui.Canvas();
                var view = Ui.Image("Pages", c.transform, Vector2.Zero, new Vector2(600, 400));
                view.color = new Color(1, 1, 1, 0.1f);
                view.gameObject.AddComponent<RectMask>();
                content = Ui.Rect("Content", view.transform, Vector2.Zero, new Vector2(0, 0));
                // The left edge is pinned to the viewport's left edge with the pivot on it, so
                // anchoredPosition.X is 0 with panel 0 in view and -600 x i with panel i. The
                // height follows the viewport; the width starts at 0 and is left to the fitter.
                content.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
                var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
                row.childForceExpandWidth = false;
                var fit = content.gameObject.AddComponent<ContentSizeFitter>();
                // Takes the width from the row's preferred width, 5 x 600 = 3000. The vertical
                // axis stays unconstrained so that the anchors keep deciding the height.
                fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
                fit.verticalFit = ContentSizeFitter.FitMode.Unconstrained;
                for (int i = 0; i < 5; i++)
                {
                    var page = Ui.Rect("Page " + i, content, Vector2.Zero, new Vector2(600, 400));
                    page.gameObject.AddComponent<LayoutElement>().preferredWidth = 600;
                    Ui.Button("Buy " + i, page, Vector2.Zero, new Vector2(200, 100), () => clicks++);
                }
                scroll = view.gameObject.AddComponent<ScrollRect>();
                scroll.content = content;
                scroll.vertical = false;
                snap = view.gameObject.AddComponent<SnapList>();
                // Keeps the reported indices in order, so a test can check for repeated events as
                // well as for the values.
                snap.OnSelectionChanged += selections.Add;
            });
            // Gives the layout group and the fitter a frame to run, since tests read the content's
            // width and position straight after construction.
            t.Step();
        }
    }

    /// <summary>
    /// Middle of the 540 x 960 window. It also lies over the button of panel 0, so a drag from here
    /// starts as a press on that button.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void ASlowDragSnapsToTheNearestPanelWithoutClickingWhatItStartedOn()
    {
        using var t = new TestRuntime();
        var p = new Pages(t);
        Assert.Equal(3000, p.content.rect.width, 2);

        // 200 window pixels = 400 reference pixels to the left, held still before letting go.
        UiTestDriver.Drag(t.rt, Centre, Centre - new Vector2(200, 0), steps: 20, release: false);
        Assert.Equal(-400, p.content.anchoredPosition.X, 1);
        // Holding still lets the drag speed die away, so the release is judged by distance: 400 of
        // 600 units is past halfway, which makes panel 1 the nearest.
        t.Step(30);
        UiTestDriver.Release(t.rt, Centre - new Vector2(200, 0));
        // The selection is reported on release, before the list has arrived; the 90 frames that
        // follow only finish the movement.
        Assert.Equal(new[] { 1 }, p.selections);
        t.Step(90);
        Assert.Equal(-600, p.content.anchoredPosition.X, 1);
        Assert.Equal(0, p.clicks);
        Assert.False(p.snap.isSnapping);

        // The panel now in view takes clicks; the one scrolled out under the mask does not.
        Assert.True(UiTestDriver.Click(t.rt, "Buy 1"));
        Assert.Equal(1, p.clicks);
        Assert.False(UiTestDriver.IsReachable(t.rt, "Buy 0"));
    }

    [Fact]
    public void AFlickMovesOnOnePanelAndTheEndsHold()
    {
        using var t = new TestRuntime();
        var p = new Pages(t);
        // 60 pixels are 120 units, a fifth of a panel, so distance alone would return to panel 0.
        // The speed of the short drag is what moves the list on.
        UiTestDriver.Drag(t.rt, Centre, Centre - new Vector2(60, 0), steps: 3);
        t.Step(90);
        Assert.Equal(1, p.snap.selectedIndex);
        Assert.Equal(-600, p.content.anchoredPosition.X, 1);

        // Dragging right past the first panel pulls back to it.
        p.snap.GoTo(0, animate: false);
        UiTestDriver.Drag(t.rt, Centre, Centre + new Vector2(150, 0), steps: 10, release: false);
        Assert.True(p.content.anchoredPosition.X is > 0 and < 300); // stretched, but less than the finger moved
        // As in the slow drag, the pause removes the speed, so only the pull back to the edge is
        // left to act.
        t.Step(30);
        UiTestDriver.Release(t.rt, Centre + new Vector2(150, 0));
        t.Step(90);
        Assert.Equal(0, p.content.anchoredPosition.X, 1);
        Assert.Equal(0, p.snap.selectedIndex);
    }

    [Fact]
    public void GoToMovesTheListAndReportsTheSelection()
    {
        using var t = new TestRuntime();
        var p = new Pages(t);
        p.snap.GoTo(3);
        Assert.Equal(new[] { 3 }, p.selections);
        t.Step(90);
        Assert.Equal(-1800, p.content.anchoredPosition.X, 1);
        // The content can travel 3000 - 600 = 2400 units, and 1800 / 2400 = 0.75.
        Assert.Equal(0.75f, p.scroll.horizontalNormalizedPosition, 3);

        p.snap.GoTo(10, animate: false); // clamped to the last panel
        Assert.Equal(-2400, p.content.anchoredPosition.X, 1);
        p.snap.GoTo(4);                   // already there: no event
        Assert.Equal(new[] { 3, 4 }, p.selections);
    }

    [Fact]
    public void TheFirstSelectionIsReportedEvenOnPanelZero()
    {
        using var t = new TestRuntime();
        var p = new Pages(t);
        // Index 0 has to count as a change from having no selection yet; the second call is a true
        // repeat and stays silent.
        p.snap.GoTo(0);
        p.snap.GoTo(0);
        Assert.Equal(new[] { 0 }, p.selections);
    }

    [Fact]
    public void ScrollRectGlidesAndSettlesInsideItsEdges()
    {
        using var t = new TestRuntime();
        ScrollRect scroll = null!;
        RectTransform content = null!;
        t.Load(s =>
        {
            var c = Ui.Canvas();
            var view = Ui.Image("List", c.transform, Vector2.Zero, new Vector2(400, 600));
            content = Ui.Rect("Content", view.transform, Vector2.Zero, new Vector2(400, 1800));
            // With anchors and pivot on the top edge, anchoredPosition.Y runs from 0 at the top to
            // 1800 - 600 = 1200 at the bottom, while the normalized position runs from 1 down to
            // 0.
            content.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 1800));
            scroll = view.gameObject.AddComponent<ScrollRect>();
            scroll.content = content;
            scroll.horizontal = false;
        });
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(1200, content.anchoredPosition.Y, 2);

        // A quick upward flick from the bottom end overshoots and comes back to the edge.
        UiTestDriver.Drag(t.rt, Centre, Centre - new Vector2(0, 100), steps: 4);
        // Window Y points down, so the drag above moves the finger up and pushes Y beyond 1200.
        // These frames cover the overshoot and the return.
        t.Step(120);
        Assert.Equal(1200, content.anchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.velocity);

        // A downward flick glides on after the release, slowing down.
        UiTestDriver.Drag(t.rt, Centre, Centre + new Vector2(0, 100), steps: 4);
        // Sampled once the finger has lifted, so any further fall in Y comes from the glide and
        // not from the drag.
        float released = content.anchoredPosition.Y;
        t.Step(10);
        Assert.True(content.anchoredPosition.Y < released - 50);
        t.Step(300);
        Assert.InRange(content.anchoredPosition.Y, 0, 1200);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }
}

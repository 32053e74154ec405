/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a
 * rectangle and a local position, and how later changes travel between parent and child. The tests
 * build a small tree inside the Load callback of a TestRuntime, keep the transforms in captured
 * locals and read them once Load has returned. Edits made after that are asserted without stepping
 * a frame, so results have to be current as soon as they are read.
 */
using System.Numerics;
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent: 400 x 200 with its pivot in the middle, so its rectangle runs from (-200, -100) to (200, 100).
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Cases => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected rect, expected local position
        { "centre point", new(0.5f), new(0.5f), new(0.5f), new(10, 20), new(100, 50), new(-50, -25, 100, 50), new(10, 20) },
        { "lower left point", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(0, 0, 100, 50), new(-190, -80) },
        { "upper right point", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new(-100, -50, 100, 50), new(190, 80) },
        { "full stretch with insets", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -40), new(-190, -80, 380, 160), Vector2.Zero },
        { "top bar", new(0, 1), Vector2.One, new(0.5f, 1), new(0, -10), new(-40, 60), new(-180, -60, 360, 60), new(0, 90) },
        { "middle band, pivot lower left", new(0.25f, 0), new(0.75f, 1), Vector2.Zero, new(5, 5), Vector2.Zero, new(0, 0, 200, 200), new(-95, -95) },
    };

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the local position is the pivot's point
    /// within that span plus anchoredPosition. For "top bar" the anchors span 400 x 0, so the size
    /// is 400 - 40 by 0 + 60, and the point (0, 100) moved by (0, -10) gives (0, 90). The rect is
    /// measured from the pivot, hence its corner at (-180, -60).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void RectAndPlacementFollowAnchorsAndPivot(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect rect, Vector2 local)
    {
        using var t = new TestRuntime();
        RectTransform child = null!;
        t.Load(s =>
        {
            var parent = RectTransform.Create("Parent");
            parent.sizeDelta = new Vector2(400, 200);
            child = RectTransform.Create(name, parent);
            child.Set(aMin, aMax, pivot, pos, size);
        });
        Assert.Equal(rect, child.rect);
        Assert.Equal(local, new Vector2(child.localPosition.X, child.localPosition.Y));
    }

    [Fact]
    public void ParentResizeReachesStretchedGrandchildrenAndTheWorldPose()
    {
        using var t = new TestRuntime();
        RectTransform parent = null!, child = null!, grandchild = null!;
        t.Load(s =>
        {
            parent = RectTransform.Create("Parent");
            parent.sizeDelta = new Vector2(400, 200);
            child = RectTransform.Create("Child", parent);
            child.Stretch(10, 10, 10, 10);
            grandchild = RectTransform.Create("Grandchild", child);
            grandchild.Set(Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(20, 20));
        });
        // Nothing below sets the grandchild itself, so a changed version shows that the resize two
        // levels up reached it.
        int before = grandchild.version;
        // The child stays 10 units off each side, so 600 x 300 leaves 580 x 280, starting at (-300
        // + 10, -150 + 10).
        parent.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new Rect(-290, -140, 580, 280), child.rect);
        // The grandchild sits in the child's upper right corner.
        Assert.Equal(new Vector3(290, 140, 0), grandchild.position);
        Assert.NotEqual(before, grandchild.version);

        // Scaled and turned parents carry the corners along.
        parent.localScale = new Vector3(2, 2, 1);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        Span<Vector3> c = stackalloc Vector3[4];
        // Index 0 is the lower left corner and index 2 the upper right. A quarter turn takes (x,
        // y) to (-y, x), so (290, 140) becomes (-140, 290), then (-280, 580) once doubled.
        grandchild.GetWorldCorners(c);
        AssertNear(new Vector3(-240, 540, 0), c[0]); // (270, 120) in the parent, turned a quarter to the left, doubled
        AssertNear(new Vector3(-280, 580, 0), c[2]); // (290, 140)
    }

    [Fact]
    public void MovingTheTransformIsFoldedIntoTheAnchoredPosition()
    {
        using var t = new TestRuntime();
        RectTransform parent = null!, child = null!;
        t.Load(s =>
        {
            parent = RectTransform.Create("Parent");
            parent.sizeDelta = new Vector2(400, 200);
            child = RectTransform.Create("Child", parent);
            child.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(50, 50), new Vector2(20, 20));
        });
        child.localPosition = new Vector3(-100, -40, 0); // what a position tween does
        Assert.Equal(new Vector2(100, 60), child.anchoredPosition);
        parent.sizeDelta = new Vector2(600, 200); // a relayout keeps the moved place relative to the anchor
        // Widening moves the anchor corner from x = -200 to -300. Had the direct move been lost,
        // the old offset of (50, 50) would put the child at (-250, -50) instead.
        Assert.Equal(new Vector3(-300 + 100, -100 + 60, 0), child.localPosition);
    }

    [Fact]
    public void EdgeInsetsAndSizeWithCurrentAnchors()
    {
        using var t = new TestRuntime();
        RectTransform parent = null!, child = null!;
        t.Load(s =>
        {
            parent = RectTransform.Create("Parent");
            parent.sizeDelta = new Vector2(400, 200);
            child = RectTransform.Create("Child", parent);
        });
        // Each call fixes one axis; the size check after both shows that the second leaves the
        // height of 50 alone.
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 30, 50);
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 10, 80);
        // The rect is relative to the pivot, so adding localPosition gives the edge in the
        // parent's space, whatever the pivot is.
        Assert.Equal(100 - 30, child.localPosition.Y + child.rect.yMax, 3);
        Assert.Equal(200 - 10, child.localPosition.X + child.rect.xMax, 3);
        Assert.Equal(new Vector2(80, 50), child.rect.size);

        child.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(-100, 40));
        // The anchors span the parent's 400 units, so a width of 250 needs a sizeDelta of 250 -
        // 400 = -150. Before the call the width is 300.
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 250);
        Assert.Equal(250, child.rect.width, 3);
        Assert.Equal(-150, child.sizeDelta.X, 3);
    }

    /// <summary>
    /// Rotation goes through floating point, so corners are compared by distance rather than
    /// exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}

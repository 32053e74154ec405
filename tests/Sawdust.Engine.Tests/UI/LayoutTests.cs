/*
 * Exercises the row, column, grid and fitter layouts, then the list of items the UI draws. Layout
 * tests build a parent with children, trigger a layout pass and compare each child's box, measured
 * from the parent's upper left. A pass is triggered by a forced rebuild, by a hit test or by
 * PrepareFrame, and the tests use all three. The draw list tests check that an unchanged tree
 * costs no further rebuilds and that button state reaches the drawn items.
 */
using System.Numerics;
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>A child's box in its parent's terms: left and top edges measured from the parent's upper left, Y down.</summary>
    private static (float left, float top, float w, float h) Box(RectTransform child)
    {
        // localPosition is the child's pivot seen from the parent's pivot, and each rect is
        // relative to its own pivot. Adding the child's edge and subtracting the parent's gives
        // the distance between edges. For a child 100 wide at x -190 in a row 500 wide: -190 - 50
        // + 250 = 10. Rounding absorbs float noise, so the tuples can be compared exactly.
        var p = (RectTransform)child.parent!;
        float left = child.localPosition.X + child.rect.xMin - p.rect.xMin;
        float top = p.rect.yMax - (child.localPosition.Y + child.rect.yMax);
        return (MathF.Round(left, 2), MathF.Round(top, 2), MathF.Round(child.rect.width, 2), MathF.Round(child.rect.height, 2));
    }

    /// <summary>
    /// Makes a 30 by 30 child with a layout element; an axis left at -1 states no preferred size.
    /// The starting size matters where the layout does not control it.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, float prefW = -1, float prefH = -1)
    {
        var rt = Ui.Rect(name, parent, Vector2.Zero, new Vector2(30, 30));
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = prefW;
        le.preferredHeight = prefH;
        return rt;
    }

    [Fact]
    public void RowPlacesActiveChildrenWithPaddingAndSpacing()
    {
        using var t = new TestRuntime();
        RectTransform[] kids = null!;
        t.Load(s =>
        {
            var c = Ui.Canvas();
            var row = Ui.Rect("Row", c.transform, Vector2.Zero, new Vector2(500, 100));
            var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            h.padding = new RectOffset(10, 10, 5, 5);
            h.spacing = 20;
            // Without this the room left over in the row would be shared out and the children
            // would grow past their preferred 100.
            h.childForceExpandWidth = false;
            kids = new[] { Child(row, "a", 100), Child(row, "b", 100), Child(row, "c", 100), Child(row, "d", 100) };
            kids[1].gameObject.SetActive(false);
        });
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)kids[0].parent!);
        // The hidden child takes neither a cell nor spacing: 10, then 10 + 100 + 20 = 130, then
        // 250. The height is 100 less the padding of 5 above and below.
        Assert.Equal((10f, 5f, 100f, 90f), Box(kids[0]));
        Assert.Equal((130f, 5f, 100f, 90f), Box(kids[2]));
        Assert.Equal((250f, 5f, 100f, 90f), Box(kids[3]));

        // Showing the hidden child lays the row out again before the next hit test.
        kids[1].gameObject.SetActive(true);
        // The hit result is ignored; the call is here because it brings the layout up to date
        // first. The shown child takes 130 and pushes the last one to 370.
        t.rt.scene.services.Get<EventSystem>().RaycastAt(default);
        Assert.Equal((130f, 5f, 100f, 90f), Box(kids[1]));
        Assert.Equal((370f, 5f, 100f, 90f), Box(kids[3]));

        // So does reordering.
        kids[3].SetAsFirstSibling();
        t.Step();
        // Layout is brought up to date as the frame is prepared, so the new order is visible after
        // this call.
        t.rt.scene.services.Get<UiSystem>().PrepareFrame();
        Assert.Equal((10f, 5f, 100f, 90f), Box(kids[3]));
    }

    [Fact]
    public void ColumnExpandsAcrossAndAlignsTheBlock()
    {
        using var t = new TestRuntime();
        RectTransform col = null!;
        RectTransform[] kids = null!;
        VerticalLayoutGroup v = null!;
        t.Load(s =>
        {
            var c = Ui.Canvas();
            col = Ui.Rect("Column", c.transform, Vector2.Zero, new Vector2(200, 500));
            v = col.gameObject.AddComponent<VerticalLayoutGroup>();
            v.padding = RectOffset.All(10);
            v.spacing = 5;
            v.childForceExpandHeight = false;
            kids = new[] { Child(col, "a", prefH: 50), Child(col, "b", prefH: 50), Child(col, "c", prefH: 50) };
        });
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        // The width is 200 less 10 on each side. Each top is the previous one plus 50 of height
        // and 5 of spacing.
        Assert.Equal((10f, 10f, 180f, 50f), Box(kids[0]));
        Assert.Equal((10f, 65f, 180f, 50f), Box(kids[1]));
        Assert.Equal((10f, 120f, 180f, 50f), Box(kids[2]));

        // Centred: 160 of content in 480 of room leaves 160 above.
        v.childAlignment = TextAnchor.MiddleCenter;
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        Assert.Equal((10f, 170f, 180f, 50f), Box(kids[0]));

        // Without control of their size, children keep theirs and are aligned in their cells.
        v.childControlWidth = false;
        v.childControlHeight = false;
        v.childAlignment = TextAnchor.UpperRight;
        kids[0].sizeDelta = new Vector2(40, 20);
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        // Right aligned in the 180 wide cell: 10 + 180 - 40 = 150.
        Assert.Equal((150f, 10f, 40f, 20f), Box(kids[0]));
        // This child still has the 180 by 50 that the earlier passes gave it, not its initial 30
        // by 30. It starts after the smaller first child: 10 + 20 + 5 = 35.
        Assert.Equal((10f, 35f, 180f, 50f), Box(kids[1]));
    }

    /// <summary>
    /// Five of the six cells are active. Flexible fits three columns, since 3 * 100 + 2 * 10 is
    /// exactly the 320 of width. Two fixed rows also need three columns, five cells over two rows
    /// rounded up.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, "0,0 110,0 220,0 0,60 110,60")]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, "0,0 110,0 0,60 110,60 0,120")]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, "0,0 110,0 220,0 0,60 110,60")]
    public void GridFillsRowsOfCells(GridLayoutGroup.Constraint constraint, int count, string expected)
    {
        using var t = new TestRuntime();
        RectTransform grid = null!;
        t.Load(s =>
        {
            var c = Ui.Canvas();
            grid = Ui.Rect("Grid", c.transform, Vector2.Zero, new Vector2(320, 400));
            var g = grid.gameObject.AddComponent<GridLayoutGroup>();
            g.cellSize = new Vector2(100, 50);
            g.spacing = new Vector2(10, 10);
            g.constraint = constraint;
            g.constraintCount = count;
            for (int i = 0; i < 6; i++) Child(grid, "cell" + i);
            grid.GetChild(2).gameObject.SetActive(false);
        });
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        var got = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // The inactive cell leaves no gap, so the next one moves into its slot and only active
            // cells appear in the expected string.
            if (i == 2) continue;
            var b = Box((RectTransform)grid.GetChild(i));
            Assert.Equal((100f, 50f), (b.w, b.h));
            got.Add($"{b.left},{b.top}");
        }
        Assert.Equal(expected, string.Join(" ", got));
    }

    [Fact]
    public void FitterGrowsTheContentToItsRows()
    {
        using var t = new TestRuntime();
        RectTransform content = null!;
        t.Load(s =>
        {
            var c = Ui.Canvas();
            content = Ui.Rect("Content", c.transform, Vector2.Zero, new Vector2(300, 10));
            var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
            v.padding = RectOffset.All(10);
            v.spacing = 10;
            // The fitter drives the height from the rows and leaves the width at 300, which is why
            // the rows come out 280 wide.
            content.gameObject.AddComponent<ContentSizeFitter>();
            for (int i = 0; i < 4; i++) Child(content, "row" + i, prefH: 100);
        });
        t.Step();
        t.rt.scene.services.Get<UiSystem>().PrepareFrame();
        Assert.Equal(10 + 4 * 100 + 3 * 10 + 10, content.rect.height, 2);

        Child(content, "row4", prefH: 100);
        // A child added later is picked up by preparing the frame, with no step between. The new
        // row starts at 10 + 4 * (100 + 10) = 450 and brings the height to 450 + 10 + 100.
        t.rt.scene.services.Get<UiSystem>().PrepareFrame();
        Assert.Equal(560, content.rect.height, 2);
        Assert.Equal((10f, 450f, 280f, 100f), Box((RectTransform)content.GetChild(4)));
    }
}

public class DrawListTests
{
    [Fact]
    public void ASettledTreeIsNotLaidOutAgain()
    {
        using var t = new TestRuntime();
        Text label = null!;
        t.Load(_ =>
        {
            var c = Ui.Canvas();
            var col = Ui.Rect("Column", c.transform, Vector2.Zero, new Vector2(400, 10));
            col.gameObject.AddComponent<VerticalLayoutGroup>();
            col.gameObject.AddComponent<ContentSizeFitter>();
            for (int i = 0; i < 3; i++)
            {
                var row = Ui.Rect("Row " + i, col, Vector2.Zero, new Vector2(100, 100));
                row.gameObject.AddComponent<HorizontalLayoutGroup>().childForceExpandWidth = false;
                // Each pass replaces the reference, so after the loop it holds the label of the
                // last row.
                label = Ui.Rect("Label", row, Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<Text>();
                label.text = "Row " + i;
            }
        });
        var ui = t.rt.scene.services.Get<UiSystem>();
        // The first frames may still lay things out, so the count is taken only after them.
        t.Step(2);
        int settled = ui.layoutRebuilds;
        t.Step(10);
        ui.PrepareFrame();
        Assert.Equal(settled, ui.layoutRebuilds);

        label.text = "A much longer label";
        t.Step();
        // The change must cause at least one rebuild, while the upper bound keeps one label's edit
        // from setting off repeated passes over the nested groups.
        Assert.InRange(ui.layoutRebuilds - settled, 1, 12);
        Assert.Equal(label.preferredWidth, label.rectTransform.rect.width, 2);
    }

    [Fact]
    public void HeldButtonsAreDrawnPressedAndLockedOnesGreyed()
    {
        using var t = new TestRuntime();
        Button play = null!, locked = null!;
        t.Load(_ =>
        {
            var c = Ui.Canvas();
            play = Ui.Button("Play", c.transform, new Vector2(0, 300), new Vector2(400, 200), () => { });
            Ui.Image("Play Icon", play.transform, Vector2.Zero, new Vector2(50, 50));
            locked = Ui.Button("Locked", c.transform, new Vector2(0, -300), new Vector2(400, 200), () => { });
            locked.interactable = false;
        });
        var ui = t.rt.scene.services.Get<UiSystem>();
        // Prepares the frame before every lookup, so the item reflects the current pointer and
        // button state. It searches the first canvas in draw order by object name and throws if
        // the name is missing, so a lost item fails the test with its name.
        UiDrawItem Item(string name)
        {
            ui.PrepareFrame();
            var list = ui.drawOrder[0].items;
            for (int i = 0; i < list.Count; i++) if (list[i].graphic.name == name) return list[i];
            throw new InvalidOperationException(name);
        }

        Assert.Equal((Color.white, 1f), (Item("Play Icon").tint, Item("Play").pressScale));
        Assert.Equal(locked.disabledColor, Item("Locked").tint);

        var at = UiTestDriver.ScreenCenter(t.rt, "Play");
        UiTestDriver.Press(t.rt, at);
        // The icon is a child with no press logic of its own. It takes the tint and scale of the
        // held button and shrinks around the button's centre, so the two move as one.
        var held = Item("Play Icon");
        Assert.Equal(play.pressedColor, held.tint);
        Assert.Equal(play.pressedScale, held.pressScale);
        Assert.Equal(at, held.pressPivot);

        // The press is still held here; only the look is dropped, and the release afterwards ends
        // the press.
        UiTestDriver.Move(t.rt, new Vector2(5, 5)); // off the button: no pressed look while away
        Assert.Equal(1f, Item("Play").pressScale);
        UiTestDriver.Release(t.rt, new Vector2(5, 5));
        Assert.False(play.isPressed);
    }
}

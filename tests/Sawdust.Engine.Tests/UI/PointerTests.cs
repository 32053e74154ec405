/*
 * Drives pointer input through whole scenes and checks which object receives it. A hit goes to the
 * topmost graphic that accepts raycasts, then up its parents to the nearest handler, and a click
 * needs the press and the release to agree on that handler. The tests vary what covers a button,
 * where the press and release fall, canvas sorting and group settings. Counters and logs filled by
 * the listeners show the outcome.
 */
using System.Numerics;
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Ways to lay something over the button; each value but None adds a full-screen object,
    /// differing in whether it takes hits.
    /// </summary>
    public enum Cover { None, Active, Inactive, NotRaycastTarget, GroupPassesThrough, TextOnly }

    [Theory]
    [InlineData(Cover.None, true)]
    [InlineData(Cover.Active, false)]             // a full-screen dimmer catches the click
    [InlineData(Cover.Inactive, true)]
    [InlineData(Cover.NotRaycastTarget, true)]
    [InlineData(Cover.GroupPassesThrough, true)]
    [InlineData(Cover.TextOnly, true)]            // labels take no hits unless asked
    public void WhatLiesOverAButtonDecidesWhetherItClicks(Cover cover, bool clicks)
    {
        using var t = new TestRuntime();
        int count = 0;
        t.Load(s =>
        {
            var c = Ui.Canvas();
            Ui.Button("Play", c.transform, new Vector2(0, -300), new Vector2(400, 160), () => count++);
            if (cover == Cover.None) return;
            // Made after the button, so it lies above it, and it stretches over the whole canvas.
            var dim = Ui.Stretch("Dimmer", c.transform);
            // Returns before an image is added, so the text is the sole graphic on the cover.
            if (cover == Cover.TextOnly) { dim.gameObject.AddComponent<Text>().text = "Paused"; return; }
            var img = dim.gameObject.AddComponent<Image>();
            img.color = new Color(0, 0, 0, 0.5f);
            if (cover == Cover.Inactive) dim.gameObject.SetActive(false);
            if (cover == Cover.NotRaycastTarget) img.raycastTarget = false;
            if (cover == Cover.GroupPassesThrough) dim.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        });
        bool reached = UiTestDriver.Click(t.rt, "Play");
        // Both results are checked: what the driver says it reached, and how often the listener
        // ran.
        Assert.Equal(clicks, reached);
        Assert.Equal(clicks ? 1 : 0, count);
    }

    [Fact]
    public void AClickNeedsDownAndUpOnTheSameButton()
    {
        using var t = new TestRuntime();
        int a = 0, b = 0;
        t.Load(s =>
        {
            var c = Ui.Canvas();
            Ui.Button("A", c.transform, new Vector2(-300, 0), new Vector2(300, 200), () => a++);
            Ui.Button("B", c.transform, new Vector2(300, 0), new Vector2(300, 200), () => b++);
        });
        // The buttons do not overlap; in the 540 by 960 window their centres fall at (120, 480)
        // and (420, 480).
        var pa = UiTestDriver.ScreenCenter(t.rt, "A");
        var pb = UiTestDriver.ScreenCenter(t.rt, "B");

        UiTestDriver.Press(t.rt, pa);
        Assert.True(t.rt.scene.FindObjectOfType<Button>()!.isPressed);
        UiTestDriver.Release(t.rt, pb);
        Assert.Equal((0, 0), (a, b));

        // Five pixels of movement inside the same button still count as a click.
        UiTestDriver.Press(t.rt, pb + new Vector2(5, 0));
        UiTestDriver.Release(t.rt, pb);
        Assert.Equal((0, 1), (a, b));

        // Wandering off and back before the release still clicks (no drag handler takes over).
        UiTestDriver.Press(t.rt, pa);
        UiTestDriver.Move(t.rt, new Vector2(10, 10));
        UiTestDriver.Move(t.rt, pa);
        UiTestDriver.Release(t.rt, pa);
        Assert.Equal((1, 1), (a, b));

        // Down and up between two frames count too.
        t.rt.input.Enqueue(InputEvent.PointerDown(pa));
        t.rt.input.Enqueue(InputEvent.PointerUp(pa));
        t.Step();
        Assert.Equal((2, 1), (a, b));
    }

    /// <summary>
    /// Logs the presses and clicks that reach it. The press entry names the object actually hit,
    /// which can be a child of the one handling it.
    /// </summary>
    private sealed class Catcher : Behaviour, IPointerDownHandler, IPointerClickHandler
    {
        public readonly List<string> log = new();
        public void OnPointerDown(PointerEventData e) => log.Add("down " + e.rawPointerPress!.name);
        public void OnPointerClick(PointerEventData e) => log.Add("click");
    }

    [Fact]
    public void HitsBubbleToTheNearestHandlerAndBlockTheWorld()
    {
        using var t = new TestRuntime();
        Catcher catcher = null!;
        Button disabled = null!;
        int clicks = 0;
        t.Load(s =>
        {
            var c = Ui.Canvas();
            var panel = Ui.Rect("Panel", c.transform, Vector2.Zero, new Vector2(800, 800));
            catcher = panel.gameObject.AddComponent<Catcher>();
            Ui.Image("Icon", panel, new Vector2(0, 200), new Vector2(100, 100));
            disabled = Ui.Button("Locked", panel, new Vector2(0, -200), new Vector2(300, 120), () => clicks++);
            disabled.interactable = false;
        });
        var es = t.rt.scene.services.Get<EventSystem>();
        UiTestDriver.Click(t.rt, "Icon");
        // The icon has no handler, so its parent panel gets the press and the click, while the
        // event still names the icon as what was hit.
        Assert.Equal(new[] { "down Icon", "click" }, catcher.log);
        Assert.True(es.pressStartedOverUI);

        // A button that is not interactable still takes the hit: nothing reaches the panel or clicks.
        UiTestDriver.Click(t.rt, "Locked");
        Assert.Equal(0, clicks);
        Assert.Equal(2, catcher.log.Count);

        // The pointer over a raycast target is over the UI; over nothing (the panel has no graphic) it is not.
        t.rt.input.Enqueue(InputEvent.PointerMove(UiTestDriver.ScreenCenter(t.rt, "Icon")));
        t.Step();
        Assert.True(es.IsPointerOverUI);
        // The window's centre is inside the panel but between its children: the icon covers y 355
        // to 405 and the button 550 to 610.
        t.rt.input.Enqueue(InputEvent.PointerMove(new Vector2(270, 480)));
        t.Step();
        Assert.False(es.IsPointerOverUI);
        // A press on empty space has to clear the flag left by the earlier presses on the UI.
        UiTestDriver.Press(t.rt, new Vector2(5, 5));
        Assert.False(es.pressStartedOverUI);
    }

    [Fact]
    public void InteractableGroupsAndSortingOrderDecideTheClick()
    {
        using var t = new TestRuntime();
        int under = 0, over = 0;
        CanvasGroup group = null!;
        t.Load(s =>
        {
            // The canvas made first draws last: its sorting order is higher.
            var top = Ui.Canvas("Popup", sortingOrder: 10);
            Ui.Button("Top", top.transform, Vector2.Zero, new Vector2(300, 300), () => over++);
            group = top.gameObject.AddComponent<CanvasGroup>();
            var bottom = Ui.Canvas("Hud", sortingOrder: 0);
            Ui.Button("Bottom", bottom.transform, Vector2.Zero, new Vector2(600, 600), () => under++);
        });
        // Both buttons are centred on this point, so sorting order alone picks the winner.
        UiTestDriver.ClickAt(t.rt, new Vector2(270, 480));
        Assert.Equal((1, 0), (over, under));

        group.interactable = false; // still blocks, no longer clicks
        UiTestDriver.ClickAt(t.rt, new Vector2(270, 480));
        Assert.Equal((1, 0), (over, under));

        // With the popup out of hit testing, the same point falls through to the larger button on
        // the lower canvas.
        group.blocksRaycasts = false;
        UiTestDriver.ClickAt(t.rt, new Vector2(270, 480));
        Assert.Equal((1, 1), (over, under));
    }

    [Fact]
    public void ListenersCanBeRemoved()
    {
        using var t = new TestRuntime();
        var log = new List<string>();
        Button b = null!;
        // Kept in a variable because removal needs the same delegate that was added.
        Action first = () => log.Add("first");
        t.Load(s =>
        {
            var c = Ui.Canvas();
            b = Ui.Button("Go", c.transform, Vector2.Zero, new Vector2(200, 200), first);
            b.onClick.AddListener(() => log.Add("second"));
        });
        UiTestDriver.Click(t.rt, "Go");
        b.onClick.RemoveListener(first);
        UiTestDriver.Click(t.rt, "Go");
        b.onClick.RemoveAllListeners();
        UiTestDriver.Click(t.rt, "Go");
        // The first click runs both listeners in the order they were added, the next only the
        // remaining one, and the last adds nothing.
        Assert.Equal(new[] { "first", "second", "second" }, log);
    }
}

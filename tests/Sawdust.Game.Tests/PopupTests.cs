/*
 * Exercises the confirm pop-up and the short on-screen message in a running game with two maps
 * completed. A pop-up is created through PopupSystem.i, given half a second to open and confirmed
 * by a click on "Ok Button"; lists and counters record which actions ran and in what order.
 * Messages go through MessageSystem.i and are followed by stepping time through their growth, hold
 * and shrinking. OnPopupClosed and TutorialSystem.i are static, so the tests that set them undo it
 * in a finally block to keep later tests unaffected.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game.Core;
using Sawdust.Game.Popup;
using Sawdust.Game.Tutorial;

namespace Sawdust.Game.Tests;

public class PopupTests
{
    [Fact]
    public void TheConfirmRunsTheActionOnceBeforeTheClosingIsAnnounced()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var log = new List<string>();
        void Closed() => log.Add("closed");
        PopupSystem.OnPopupClosed += Closed;
        try
        {
            // The same pop-up object serves the whole test: it is inactive until CreatePopup fills
            // and opens it.
            var popup = PopupSystem.i.GetPopup();
            Assert.False(popup.gameObject.activeSelf);
            h.rt.haptics.Clear();
            PopupSystem.i.CreatePopup("Title", "Text", UiIcons.Get(Icon.Star), () => log.Add("action"));
            h.StepSeconds(0.5f);
            Assert.True(popup.IsOpen() && popup.gameObject.activeSelf);
            Assert.Equal("Title", popup.titleText.text);
            Assert.Equal(new[] { HapticKind.SoftImpact }, h.rt.haptics.played);

            Assert.True(UiTestDriver.Click(h.rt, "Ok Button"));
            // The action comes first in the log, so listeners to the closing see whatever the
            // action has already done.
            Assert.Equal(new[] { "action", "closed" }, log);
            Assert.False(popup.IsOpen());
            // The pop-up counts as closed right after the click, but its object stays active until
            // the closing animation has shrunk it to zero.
            h.StepSeconds(0.5f);
            Assert.False(popup.gameObject.activeSelf);
            Assert.Equal(Vector3.Zero, popup.rectTransform.localScale);

            // Without a pending action the confirm still closes and announces.
            PopupSystem.i.CreatePopup("Again", "", null, null);
            h.StepSeconds(0.5f);
            UiTestDriver.Click(h.rt, "Ok Button");
            Assert.Equal(new[] { "action", "closed", "closed" }, log);
        }
        finally { PopupSystem.OnPopupClosed -= Closed; }
    }

    [Fact]
    public void APopupOpenedByTheConfirmActionStaysOpenWithItsOwnAction()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var log = new List<string>();
        // The action opens the second pop-up while the first one's confirm is still being handled,
        // so closing the first must neither hide the second nor clear its action.
        PopupSystem.i.CreatePopup("First", "", null, () =>
        {
            log.Add("first");
            PopupSystem.i.CreatePopup("Second", "", null, () => log.Add("second"));
        });
        h.StepSeconds(0.5f);
        UiTestDriver.Click(h.rt, "Ok Button");
        h.StepSeconds(0.5f);
        var popup = PopupSystem.i.GetPopup();
        Assert.True(popup.IsOpen() && popup.gameObject.activeSelf);
        Assert.Equal("Second", popup.titleText.text);
        // Full scale after half a second shows that no closing shrink from the first pop-up ran
        // over the opening of the second.
        Assert.Equal(Vector3.One, popup.rectTransform.localScale);

        Assert.True(UiTestDriver.Click(h.rt, "Ok Button"));
        // "first" appears once, so the second confirm ran its own action and not the earlier one
        // again.
        Assert.Equal(new[] { "first", "second" }, log);
        Assert.False(popup.IsOpen());
    }

    [Fact]
    public void TheConfirmDoesNothingWhileTheTutorialPointsElsewhere()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialSystem>();
        try
        {
            // A finished tutorial leaves the arrow alone (in a stage it would take it to the pop-up): the gate decides.
            tutorial.data.Stage = ETutorialStage.Complete;
            // While the tutorial's button is a different one, a click on Ok must neither run the
            // action nor close the pop-up.
            tutorial.button = UiTestDriver.Find(h.rt, "Worlds Button").gameObject.GetComponent<Button>();
            int ran = 0;
            PopupSystem.i.CreatePopup("Title", "", null, () => ran++);
            h.StepSeconds(0.5f);
            UiTestDriver.Click(h.rt, "Ok Button");
            Assert.Equal(0, ran);
            Assert.True(PopupSystem.i.GetPopup().IsOpen());

            // Nothing but the tutorial's button changes here, so the click that now works shows
            // that this button decides.
            tutorial.button = PopupSystem.i.GetPopup().okButton;
            UiTestDriver.Click(h.rt, "Ok Button");
            Assert.Equal(1, ran);
        }
        finally { TutorialSystem.i = null; }
    }

    [Fact]
    public void AMessageGrowsHoldsAndShrinksAndANewOneRestartsIt()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var text = MessageSystem.i.text;
        Assert.False(text.gameObject.activeSelf);
        // An empty message shows nothing, so the text object stays inactive.
        MessageSystem.i.CreateMessage("");
        Assert.False(text.gameObject.activeSelf);

        h.rt.haptics.Clear();
        MessageSystem.i.CreateMessage("First");
        Assert.True(text.gameObject.activeSelf);
        Assert.Equal(0.7f, text.transform.localScale.X, 4);
        Assert.Equal(new[] { HapticKind.Selection }, h.rt.haptics.played);
        // At 1.15 s the text is still at full size, just before its shrink is due at 1.2 s; at
        // 1.65 s it is gone.
        h.StepSeconds(1.15f);
        Assert.Equal(1f, text.transform.localScale.X, 4);
        h.StepSeconds(0.5f);
        Assert.False(text.gameObject.activeSelf);

        // "Two" starts at 0.5 s. The check after the next 1.1 s falls 1.6 s after "One", when a
        // shrink left over from "One" would already have made the text smaller or hidden it.
        MessageSystem.i.CreateMessage("One");
        h.StepSeconds(0.5f);
        MessageSystem.i.CreateMessage("Two");
        Assert.Equal("Two", text.text);
        Assert.Equal(0.7f, text.transform.localScale.X, 4);
        // The first one's shrink was due 1.2 s after it; the second holds until 1.2 s after itself.
        h.StepSeconds(1.1f);
        Assert.True(text.gameObject.activeSelf);
        Assert.Equal(1f, text.transform.localScale.X, 4);
        h.StepSeconds(0.6f);
        Assert.False(text.gameObject.activeSelf);
    }
}

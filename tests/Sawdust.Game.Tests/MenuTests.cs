/*
 * Drives the game's menu bar through simulated clicks and stepped time, and checks its locks, its
 * selection, its slide out of view in a run and the badge on a button. A test starts its own
 * GameHarness with two or three maps completed, steps it so the bar can settle, and then finds the
 * bar through Runtime.Current, so the harness has to exist before Bar is called. Clicks go in by
 * object name or screen point; their effect is read from GameSystem.i.currentState, the recorded
 * haptics and the buttons' rects and colours. Tweened values need enough stepped seconds before
 * they can be compared with their end values.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Tweening;
using Sawdust.Engine.UI;
using Sawdust.Game.GameState;
using Sawdust.Game.Menu;

namespace Sawdust.Game.Tests;

public class MenuTests
{
    /// <summary>
    /// Looked up by object name in the running game on each call, so a result belongs to the
    /// current harness and must not be kept for another one.
    /// </summary>
    private static MenuPanelUI Bar() => UiTestDriver.Find(Runtime.Current, "Menu Bar").gameObject.GetComponent<MenuPanelUI>()!;

    /// <summary>
    /// Runs once per screen size in ScreenRects.Sizes, since a label that fits its tile on one
    /// screen may spill over on another.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenRects.Sizes), MemberType = typeof(ScreenRects))]
    public void ALockedButtonNamesWhatItOpensInsideItsOwnTile(int width, int height)
    {
        using var h = new GameHarness(mapsCompleted: 2);
        ScreenRects.Resize(h, width, height);
        h.StepSeconds(0.5f);
        var locked = Bar().buttons.Where(b => b.IsLocked()).ToList();
        // Sorting the names keeps the check independent of the order of buttons on the bar.
        Assert.Equal(new[] { "Garage", "Goals" }, locked.Select(b => b.state.ToString()).Order());
        foreach (var b in locked)
        {
            Assert.Equal($"{b.text.text}\nLevel {b.levelRequired}", b.lockerText.text);
            var label = b.lockerText;
            // Measures the bounds of the laid-out text and not the label's own rect, so text that
            // overflows its label is caught too.
            Assert.True(label.rectTransform.GetScreenRect(label.GetTextBounds(), out var lines));
            Assert.True(b.rectTransform.GetScreenRect(out var tile));
            Assert.True(b.lockerImage.rectTransform.GetScreenRect(out var lockBox));
            // Both rects are upright, so a tile that contains the text's min and max corners
            // contains all of it.
            Assert.True(tile.Contains(lines.min) && tile.Contains(lines.max), $"{b.name}: \"{label.text}\" {lines} stays in its tile {tile}");
            // Screen y grows downwards here: the text lies under the lock when its smallest y is
            // at or past the lock's largest.
            Assert.True(lines.yMin >= lockBox.yMax, $"{b.name}: \"{label.text}\" {lines} sits under its lock {lockBox}");
        }
    }

    // Goals needs level 4; a record with two maps done is level 3, with three maps done level 4.
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void TheLockFollowsThePlayerLevelDecidedAtTheScenesStart(int mapsCompleted, bool locked)
    {
        using var h = new GameHarness(mapsCompleted: mapsCompleted);
        h.StepSeconds(0.3f);
        var goals = Bar().GetButton(EGameState.Goals)!;
        // Pins the level that the two data rows depend on: level 3 stays below it and level 4 just
        // reaches it, so reaching the level is enough to unlock.
        Assert.Equal(4, goals.levelRequired);
        Assert.Equal(locked, goals.IsLocked());
        // The icon stays, faint behind a lock, and the lock names the button and its level, so it says what it opens.
        Assert.True(goals.icon.gameObject.activeSelf);
        Assert.Equal(locked ? MenuButtonUI.LockedIconAlpha : 1f, goals.icon.color.a, 3);
        Assert.Equal("Goals\nLevel 4", goals.lockerText.text);
        h.rt.haptics.Clear();
        // Vector2 is a struct, so this copy keeps the resting place while the button itself moves.
        var rest = goals.rectTransform.anchoredPosition;

        UiTestDriver.Click(h.rt, "Goals Button");
        Assert.Equal(locked ? EGameState.Settlement : EGameState.Goals, GameSystem.i.currentState);
        if (locked)
        {
            // A refused click leaves the state alone, gives no haptic and shakes the button
            // sideways: after three frames X is off its rest while Y is not, and half a second
            // later the button is back exactly where it was.
            Assert.True(Tweens.IsTweening(goals.rectTransform));
            Assert.Empty(h.rt.haptics.played);
            h.Step(3);
            Assert.NotEqual(rest.X, goals.rectTransform.anchoredPosition.X);
            Assert.Equal(rest.Y, goals.rectTransform.anchoredPosition.Y);
            h.StepSeconds(0.5f);
            Assert.Equal(rest, goals.rectTransform.anchoredPosition);
        }
        else
        {
            Assert.Equal(new[] { HapticKind.Selection }, h.rt.haptics.played);
        }
    }

    [Fact]
    public void AnUnlockedButtonSelectsItsStateAndTakesTheActiveLookAndTheCurrentOneDoesNothing()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var settlement = Bar().GetButton(EGameState.Settlement)!;
        var worlds = Bar().GetButton(EGameState.Worlds)!;
        h.StepSeconds(0.3f);
        Assert.True(settlement.isActive);
        Assert.Equal(MenuButtonUI.ActiveSize, settlement.rectTransform.sizeDelta);
        Assert.Equal(settlement.activeColor, settlement.background.color);
        Assert.True(settlement.text.gameObject.activeSelf);

        int used = 0;
        void Used(MenuButtonUI _) => used++;
        // The event is static and would keep calling this handler after the harness is gone, hence
        // the removal in the finally block.
        MenuButtonUI.OnButtonUsed += Used;
        try
        {
            h.rt.haptics.Clear();
            // Settlement is already the current state, so its click must raise no event and play
            // no haptic, while the Worlds click after it does both once.
            UiTestDriver.Click(h.rt, "Settlement Button");
            Assert.Equal(0, used);
            Assert.Empty(h.rt.haptics.played);

            UiTestDriver.Click(h.rt, "Worlds Button");
            Assert.Equal(1, used);
            Assert.Equal(EGameState.Worlds, GameSystem.i.currentState);
            Assert.Equal(new[] { HapticKind.Selection }, h.rt.haptics.played);
        }
        finally { MenuButtonUI.OnButtonUsed -= Used; }

        // Gives the tweens time to finish, so that the two buttons have fully traded the active
        // and inactive look.
        h.StepSeconds(0.25f);
        Assert.Equal(MenuButtonUI.ActiveSize, worlds.rectTransform.sizeDelta);
        Assert.Equal(MenuButtonUI.ActiveIconPosition, worlds.iconTransform.anchoredPosition);
        Assert.Equal(MenuButtonUI.InactiveSize, settlement.rectTransform.sizeDelta);
        Assert.Equal(Vector2.Zero, settlement.iconTransform.anchoredPosition);
        Assert.Equal(settlement.inactiveColor, settlement.background.color);
        Assert.False(settlement.text.gameObject.activeSelf);
    }

    [Fact]
    public void TheBarSlidesAwayInARunTakesNoClicksEvenMidSlideAndDoesNotComeBack()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var bar = Bar();
        // Taken while the bar is still in place, because the later click has to land where the
        // button used to be.
        var worldsAt = UiTestDriver.ScreenCenter(h.rt, "Worlds Button");
        float height = bar.panel.rect.height;
        // The hidden place is two panel heights below the resting one: a rest Y of 0 with a height
        // of 100 would give -200.
        Assert.Equal(bar.defaultPosition.Y - 2 * height, bar.hiddenPosition.Y);

        Assert.True(UiTestDriver.Click(h.rt, "Home Button"));
        h.StepSeconds(0.4f);
        Assert.True(UiTestDriver.Click(h.rt, "Start Button"));
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
        Assert.False(bar.IsOpen());
        // The bar counts as closed as soon as the run starts, so a click at the button's old place
        // must not switch the state to Worlds.
        UiTestDriver.ClickAt(h.rt, worldsAt);
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);

        // Frozen mid-slide, still on screen: the buttons take no hits.
        Tweens.Pause(bar.panel);
        Assert.False(UiTestDriver.Click(h.rt, "Worlds Button"));
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
        // Lets the paused slide go on; without this the bar would never reach its hidden position
        // below.
        Tweens.Play(bar.panel);

        h.StepSeconds(0.2f);
        Assert.Equal(bar.hiddenPosition, bar.panel.anchoredPosition);

        // Going back to a menu state does not reopen the bar: it stays closed and at its hidden
        // position.
        GameSystem.i.SetGameState(EGameState.Worlds);
        h.StepSeconds(0.3f);
        Assert.False(bar.IsOpen());
        Assert.Equal(bar.hiddenPosition, bar.panel.anchoredPosition);
    }

    [Fact]
    public void ABadgeShowsOnlyAPositiveNewAmountAndPopsInAfterItsDelay()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var hint = Bar().GetButton(EGameState.Settlement)!.hintLabel!;
        Assert.False(hint.gameObject.activeSelf);

        hint.SetAmount(0);
        Assert.False(hint.gameObject.activeSelf);

        // The object becomes active and gets its text at once, but the pop-in waits. At 0.3 s the
        // background is still off and the scale is 0.05, at 0.5 s background and text are on, and
        // at 0.9 s the scale has reached 1.
        hint.SetAmount(2);
        Assert.True(hint.gameObject.activeSelf);
        Assert.Equal("2", hint.text.text);
        h.StepSeconds(0.3f);
        Assert.False(hint.bg.enabled);
        Assert.Equal(0.05f, hint.transform.localScale.X, 4);
        h.StepSeconds(0.2f);
        Assert.True(hint.bg.enabled && hint.text.enabled);
        h.StepSeconds(0.4f);
        Assert.Equal(1f, hint.transform.localScale.X, 3);
        // With no tween left on the background, the next checks can tell whether SetAmount started
        // a new one.
        Assert.False(Tweens.IsTweening(hint.bg.transform));

        // Repeating the shown amount starts no tween, while a change from 2 to 3 starts one right
        // away.
        hint.SetAmount(2);
        Assert.False(Tweens.IsTweening(hint.bg.transform));
        hint.SetAmount(3);
        Assert.True(Tweens.IsTweening(hint.bg.transform));
        Assert.Equal("3", hint.text.text);

        // Zero hides the badge at once, even though the tween from the change to 3 has just begun.
        hint.SetAmount(0);
        Assert.False(hint.gameObject.activeSelf);
    }
}

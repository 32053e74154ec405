/*
 * Checks how screens open, hide and hand over to one another, and how button clicks and state
 * changes drive that. Each test builds its own GameHarness and reaches the game systems through
 * their static i members. Tests of the real screens go through GameSystem and ScreensSystem and
 * look the result up with Screen, while Fixture supplies unregistered screens whose delays and
 * element counts a test can choose. Assertions straight after a call see its immediate effect, and
 * those after Step or StepSeconds see what the tweens have done by then.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game.Core;
using Sawdust.Game.GameState;
using Sawdust.Game.Map;
using Sawdust.Game.Screens;
using Sawdust.Game.Settings;
using Sawdust.Game.Tutorial;
using Sawdust.Game.World;

namespace Sawdust.Game.Tests;

public class ScreensTests
{
    /// <summary>
    /// Reads the registry of whatever ScreensSystem.i refers to, so a test builds its harness
    /// before calling this.
    /// </summary>
    private static MonoScreen Screen(EGameState s) => ScreensSystem.i.screensDictionary[s];

    /// <summary>A screen on its own canvas with <paramref name="n"/> elements, outside the registry.</summary>
    private static MonoScreen Fixture(int n)
    {
        var screen = Widgets.Screen<MonoScreen>(new GameObject("Fixture Root").transform, EGameState.Null, 0);
        // Show and Hide animate the entries of transformsToTween, and the index decides an
        // element's place in the stagger. With n = 0 the list stays empty, which is the case where
        // Hide has nothing to wait for.
        for (int k = 0; k < n; k++)
            screen.transformsToTween.Add(Widgets.Rect("Element " + k, screen.transform, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 100)));
        return screen;
    }

    [Fact]
    public void EveryStateHasAScreenAndTheMenuBarSwitchesBetweenThem()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        // Null stands for no screen and is left out. A state with no registered screen fails here,
        // as does one registered under another screen's type.
        foreach (var s in Enum.GetValues<EGameState>().Where(s => s != EGameState.Null))
            Assert.Equal(s, Screen(s).GetScreenType());
        Assert.Equal(EGameState.Settlement, ScreensSystem.i.currentScreen);
        Assert.True(Screen(EGameState.Settlement).IsOpen());
        Assert.True(Screen(EGameState.Settlement).GetCanvas().enabled);

        Assert.True(UiTestDriver.Click(h.rt, "Worlds Button"));
        Assert.Equal(EGameState.Worlds, GameSystem.i.currentState);
        Assert.Equal(EGameState.Worlds, ScreensSystem.i.currentScreen);
        Assert.True(Screen(EGameState.Worlds).IsOpen());
        Assert.False(Screen(EGameState.Settlement).IsOpen());
        // IsOpen is already false when the click returns, but the canvas can stay on while the
        // elements tween out. After 0.3 s the hide must have ended, leaving the canvas off and the
        // elements inactive.
        h.StepSeconds(0.3f);
        Assert.False(Screen(EGameState.Settlement).GetCanvas().enabled);
        Assert.All(Screen(EGameState.Settlement).transformsToTween, e => Assert.False(e.gameObject.activeSelf));

        // A state whose screen does not follow state changes leaves the current one in place.
        GameSystem.i.SetGameState(EGameState.Upgrades);
        Assert.Equal(EGameState.Worlds, ScreensSystem.i.currentScreen);
        Assert.True(Screen(EGameState.Worlds).IsOpen());
        Assert.False(Screen(EGameState.Upgrades).IsOpen());
    }

    [Fact]
    public void ElementsScaleInOneAfterTheOtherAndTheLastWaitsLonger()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var screen = Fixture(3);
        screen.tweenBaseDelayTime = 0.1f;
        screen.tweenDelayTime = 0.05f;
        screen.isDelayingLast = true;
        screen.Show(false);
        // Show puts the elements at scale 0.7 before any frame runs. The loop below relies on
        // this: the first frame with another scale marks the start of that element's tween.
        Assert.All(screen.transformsToTween, e => Assert.Equal(0.7f, e.localScale.X, 4));

        var started = new float?[3];
        for (int f = 1; f <= 200; f++)
        {
            h.Step();
            for (int k = 0; k < 3; k++)
                if (started[k] == null && screen.transformsToTween[k].localScale.X != 0.7f) started[k] = f * GameHarness.Dt;
        }
        // The first two follow base + index * step: 0.1 and 0.1 + 0.05 = 0.15. The same sum would
        // give the third 0.2, but isDelayingLast holds it back until 2.6.
        float[] expected = [0.1f, 0.15f, 2.6f];
        for (int k = 0; k < 3; k++)
        {
            Assert.NotNull(started[k]);
            // A start is only noticed at the end of a frame, so it may be recorded later than the
            // delay, by up to one and a half frames. Starting early is not allowed.
            Assert.InRange(started[k]!.Value, expected[k], expected[k] + 1.5f * GameHarness.Dt);
        }
        Assert.All(screen.transformsToTween, e => Assert.Equal(1f, e.localScale.X, 4));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HidingTurnsTheCanvasOffAfterTheElementsOrAtOnceWhenQuick(bool quick)
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var screen = Fixture(2);
        screen.isQuickHide = quick;
        Assert.False(screen.GetCanvas().enabled);
        screen.Show(false);
        h.StepSeconds(0.5f);
        screen.Hide(false);
        // A quick hide turns the canvas off inside the Hide call. Otherwise the canvas has to
        // outlast the element tweens: still on at 0.15 s, off by 0.15 + 0.07 = 0.22 s.
        Assert.Equal(!quick, screen.GetCanvas().enabled);
        h.StepSeconds(0.15f);
        Assert.Equal(!quick, screen.GetCanvas().enabled);
        h.StepSeconds(0.07f);
        Assert.False(screen.GetCanvas().enabled);
        Assert.All(screen.transformsToTween, e => Assert.False(e.gameObject.activeSelf));
    }

    [Fact]
    public void ShowingAgainWhileHidingCancelsTheHideAndAScreenWithoutElementsHidesAtOnce()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var screen = Fixture(2);
        screen.Show(false);
        h.StepSeconds(0.5f);
        screen.Hide(false);
        // At 0.1 s the hide is still under way, since two elements keep the canvas on past 0.15 s.
        // The 0.5 s wait after the second Show runs beyond the point where a leftover hide would
        // have switched the canvas and elements off.
        h.StepSeconds(0.1f);
        screen.Show(false);
        h.StepSeconds(0.5f);
        Assert.True(screen.GetCanvas().enabled);
        Assert.All(screen.transformsToTween, e => Assert.True(e.gameObject.activeSelf));

        var empty = Fixture(0);
        empty.Show(false);
        Assert.True(empty.GetCanvas().enabled);
        empty.Hide(false);
        Assert.False(empty.GetCanvas().enabled);
    }

    [Fact]
    public void HidingAnotherScreenKeepsTheCurrentOneSoTheNextStateChangeStillHidesIt()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        GameSystem.i.SetGameState(EGameState.Gameplay);
        GameSystem.i.SetGameState(EGameState.Upgrades);
        // Upgrades does not open on a state change, so the test shows it explicitly to make it the
        // current screen.
        ScreensSystem.i.ShowScreen(EGameState.Upgrades, false);
        Assert.Equal(EGameState.Upgrades, ScreensSystem.i.currentScreen);

        ScreensSystem.i.HideScreen(EGameState.Gameplay);
        Assert.False(Screen(EGameState.Gameplay).IsOpen());
        Assert.Equal(EGameState.Upgrades, ScreensSystem.i.currentScreen);

        // The state change hides whichever screen is current. Had the HideScreen call for Gameplay
        // cleared currentScreen, Upgrades would stay open under Finish.
        GameSystem.i.SetGameState(EGameState.Finish);
        Assert.False(Screen(EGameState.Upgrades).IsOpen());
        Assert.True(Screen(EGameState.Finish).IsOpen());

        // Without an argument HideScreen closes the current screen and resets currentScreen to
        // Null.
        ScreensSystem.i.HideScreen();
        Assert.Equal(EGameState.Null, ScreensSystem.i.currentScreen);
        Assert.False(Screen(EGameState.Finish).IsOpen());
    }

    [Fact]
    public void BackToGameplayHidesTheUpgradesScreenWithoutReplayingTheOpenGameplayScreen()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        GameSystem.i.SetGameState(EGameState.Gameplay);
        h.StepSeconds(0.5f);
        GameSystem.i.SetGameState(EGameState.Upgrades);
        ScreensSystem.i.ShowScreen(EGameState.Upgrades, false);
        // An element of the gameplay screen that has finished scaling in after the 0.5 s above,
        // used below to detect a replay.
        var pill = Screen(EGameState.Gameplay).transformsToTween[0];

        GameSystem.i.SetGameState(EGameState.Gameplay);
        Assert.False(Screen(EGameState.Upgrades).IsOpen());
        Assert.True(Screen(EGameState.Gameplay).IsOpen());
        h.Step();
        // A replayed Show would put the element back to 0.7, and one frame is too short to return
        // to 1, so a scale of 1 means the open screen was left alone.
        Assert.Equal(1f, pill.localScale.X, 4);
        Assert.Equal(EGameState.Gameplay, ScreensSystem.i.currentScreen);
    }

    [Fact]
    public void BackgroundFadesInOnTheGameClockAndTheCanvasGoesOffBeforeTheFadeEnds()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var defeat = (BackgroundScreen)Screen(EGameState.DebugDefeat);
        Assert.Equal(0f, defeat.backgroundImage.color.a);
        GameSystem.i.SetGameState(EGameState.DebugDefeat);
        h.StepSeconds(0.2f);
        // The margins of 0.01 make sure the fade is part way, neither at its start nor finished.
        // By 0.2 + 0.25 = 0.45 s it must have reached defaultColor.
        Assert.InRange(defeat.backgroundImage.color.a, 0.01f, defeat.defaultColor.a - 0.01f);
        h.StepSeconds(0.25f);
        Assert.Equal(defeat.defaultColor, defeat.backgroundImage.color);

        ScreensSystem.i.HideScreen(EGameState.DebugDefeat);
        h.StepSeconds(0.22f);
        Assert.False(defeat.GetCanvas().enabled);
        // The image is still partly opaque when the canvas goes off, so the canvas does not wait
        // for the background fade.
        Assert.True(defeat.backgroundImage.color.a > 0f);
    }

    [Fact]
    public void HomeStartButtonPlaysTheMapTheWorldsScreenWouldWithItsCaption()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        Assert.True(UiTestDriver.Click(h.rt, "Home Button"));
        h.StepSeconds(0.4f);
        Assert.True(UiTestDriver.Click(h.rt, "Start Button"));
        Assert.Equal(EGameState.Gameplay, GameSystem.i.currentState);
        Assert.Equal(EGameState.Gameplay, ScreensSystem.i.currentScreen);
        // This record has no world progress of its own: world 0 starts at its first map, as on the Worlds screen.
        Assert.Equal(WorldSystem.i.config.Worlds[0].GetMap(WorldSystem.i.GetProgress(0).x).name, MapSystem.i.GetMap()!.mapName);
        Assert.True(((GameplayScreen)Screen(EGameState.Gameplay)).captionPanel!.gameObject.activeSelf);
    }

    [Fact]
    public void AFirstRunShowsTheGameplayScreenWithTheRunCaption()
    {
        using var h = new GameHarness();
        h.Step(2);
        Assert.Equal(EGameState.Gameplay, ScreensSystem.i.currentScreen);
        var caption = ((GameplayScreen)Screen(EGameState.Gameplay)).levelText;
        // MapSystem writes to the very text object the screen displays, so the caption needs no
        // copying between them.
        Assert.Same(caption, MapSystem.i.levelText);
        Assert.Equal("Level 1", caption.text);
        Assert.True(((GameplayScreen)Screen(EGameState.Gameplay)).captionPanel!.gameObject.activeSelf);
    }

    [Fact]
    public void WhileTheTutorialPointsAtAButtonEveryOtherButtonIsRefused()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialSystem>();
        var worlds = UiTestDriver.Find(h.rt, "Worlds Button").gameObject.GetComponent<Button>()!;
        var home = UiTestDriver.Find(h.rt, "Home Button").gameObject.GetComponent<Button>()!;
        try
        {
            tutorial.button = home;
            Assert.False(ScreensSystem.i.IsButtonAvailable(worlds));
            // A null button is refused as well while the tutorial points at one.
            Assert.False(ScreensSystem.i.IsButtonAvailable(null));
            UiTestDriver.Click(h.rt, "Worlds Button");
            UiTestDriver.Click(h.rt, "Goals Button");
            // The results of the two clicks are ignored; the unchanged state shows that neither
            // button acted.
            Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);

            // The settings panel is not gated.
            UiTestDriver.Click(h.rt, "Settings Button");
            Assert.True(SettingsSystem.i.IsOpen());
            SettingsSystem.i.ShowPopup(false);
            // Gives the settings panel time to close before the Home button under test is clicked.
            h.StepSeconds(0.5f);

            UiTestDriver.Click(h.rt, "Home Button");
            Assert.Equal(EGameState.Home, GameSystem.i.currentState);

            tutorial.button = null;
            UiTestDriver.Click(h.rt, "Worlds Button");
            Assert.Equal(EGameState.Worlds, GameSystem.i.currentState);

            tutorial.button = home;
            // The tutorial goes away while still pointing at Home. After the next frame that must
            // no longer block other buttons.
            Component.Destroy(tutorial.gameObject);
            h.Step();
            Assert.True(ScreensSystem.i.IsButtonAvailable(worlds));
        }
        finally
        {
            // The static reference outlives this harness, so it is cleared even when an assertion
            // fails; otherwise later tests could find this tutorial.
            TutorialSystem.i = null;
        }
    }
}

/*
 * Plays a run at every window size from `ScreenRects.Sizes` and checks that the texts of the run
 * do not cover one another. Both tests start from `Run`, which resizes the screen and waits for
 * the map, then measure what is laid out: the first compares screen rectangles at one moment, the
 * second watches two texts frame by frame. Each test owns the harness it gets and disposes it.
 */
using System.Numerics;
using Sawdust.Engine.UI;
using Sawdust.Game.Experience;
using Sawdust.Game.GameState;
using Sawdust.Game.Map;
using Sawdust.Game.Screens;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Tests;

/// <summary>The run's lines leave one another readable, at every window size.</summary>
public class RunHudLayoutTests
{
    /// <summary>
    /// The resize comes before the first step, so the map loads and the HUD settles at the tested
    /// size. A loaded map may still have transforms queued, hence the wait for both conditions.
    /// </summary>
    private static GameHarness Run(int width, int height)
    {
        var h = new GameHarness(tutorial: true);
        ScreenRects.Resize(h, width, height);
        h.StepUntil(() => MapSystem.i.IsLoaded() && MapSystem.i.transformsQueue.Count == 0, 30, "the map");
        h.Step(2);
        return h;
    }

    [Theory]
    [MemberData(nameof(ScreenRects.Sizes), MemberType = typeof(ScreenRects))]
    public void TheDriveHintStaysAboveTheSkillsBarAtTheTopOfItsPulse(int width, int height)
    {
        using var h = Run(width, height);
        var hint = GameplayJoystick.i!.hint!;
        Assert.True(hint.gameObject.activeInHierarchy, "the drive hint shows before the first touch");
        var text = hint.Find("Hint Text")!.gameObject.GetComponent<Text>()!;
        // The pulse is pinned at 1.15 and measured without another step, which could let the
        // animation change the scale again.
        hint.localScale = new Vector3(1.15f);
        // Measures the bounds of the text itself, since its rect may be larger or smaller than the
        // words drawn.
        Assert.True(text.rectTransform.GetScreenRect(text.GetTextBounds(), out var line));
        foreach (var bar in new[] { "Experience Panel", "Level Badge" })
        {
            Assert.True(UiTestDriver.Find(h.rt, bar).GetScreenRect(out var box));
            Assert.False(line.Overlaps(box), $"\"{text.text}\" {line} covers {bar} {box}");
        }
    }

    [Theory]
    [MemberData(nameof(ScreenRects.Sizes), MemberType = typeof(ScreenRects))]
    public void APicksLineNeverShowsOverTheOffersTitle(int width, int height)
    {
        using var h = Run(width, height);
        ExperienceSystem.i.LevelUp();
        h.StepUntil(() => GameSystem.i.IsCurrentState(EGameState.Upgrades), 2, "the offer");
        h.StepSeconds(1.2f);
        var screen = (UpgradesScreen)ScreensSystem.i.GetScreen(EGameState.Upgrades)!;
        var title = screen.transform.Find("Title Holder")!.gameObject.GetComponentInChildren<Text>()!;
        Assert.Equal("Level up!", title.text);
        var line = h.scene.FindObjectOfType<LevelLabelUI>(true)!.rectTransform;
        UiTestDriver.ClickAt(h.rt, screen.upgradePanelsList[0].GetRectTransform().GetScreenCenter());
        // Remembers whether the line appeared in any of the 90 frames; without it the test would
        // also pass if the line never showed.
        bool lineShown = false;
        for (int frame = 0; frame < 90; frame++)
        {
            h.Step();
            bool titleShown = title.rectTransform.lossyScale.X > 0.01f && screen.canvas.enabled;
            bool shown = line.gameObject.activeInHierarchy && line.lossyScale.X > 0.01f;
            lineShown |= shown;
            Assert.False(titleShown && shown, $"frame {frame}: the pick's line shows over \"{title.text}\"");
        }
        Assert.True(lineShown, "the pick's line shows");
    }
}

/*
 * Checks that the structure cards overlap neither the fixed corner widgets nor one another, for
 * each window size that ScreenRects supplies. The test writes a save in which all structures but
 * the Garden are built, starts a game on it, resizes the window, opens the settlement and compares
 * screen rectangles. The save has to exist before the harness starts, and the resize comes before
 * the steps that lay out the screen.
 */
using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game.GameState;
using Sawdust.Game.Save;
using Sawdust.Game.Settlement;
using Sawdust.Game.Tutorial;

namespace Sawdust.Game.Tests;

/// <summary>The structures' cards leave the settlement's corners and badge readable, at every window size.</summary>
public class SettlementLayoutTests
{
    /// <summary>
    /// Progress holds delivered in x and required in y, so equal values mean a completed structure.
    /// </summary>
    private static StructureData Built(int amount) => new(amount) { Progress = new Vector2Int(amount, amount) };

    [Theory]
    [MemberData(nameof(ScreenRects.Sizes), MemberType = typeof(ScreenRects))]
    public void TheBackRowsCardsKeepClearOfTheCoinsTheFrameCounterAndTheBadge(int width, int height)
    {
        var dir = GameHarness.NewDir();
        var record = new SaveData();
        record.WorldData.MapsCompleted = 6;
        record.TutorialData.Stage = ETutorialStage.Complete;
        // Everything but the Garden built: the whole back row is unlocked.
        var d = record.SettlementData.StructuresDictionary;
        d[EStructureType.Landscape] = Built(120);
        d[EStructureType.Beach] = Built(60);
        d[EStructureType.Ground] = Built(150);
        d[EStructureType.Building] = Built(300);
        d[EStructureType.Bank] = Built(40);
        d[EStructureType.Decoration] = Built(20);
        d[EStructureType.Garage] = Built(400);
        d[EStructureType.Workshop] = Built(200);
        new Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
        using var g = new GameHarness(dir);
        ScreenRects.Resize(g, width, height);
        g.Step(3);
        Assert.True(g.Click("Settlement Button"));
        // Waits for the settlement to finish opening, so that the rectangles measured are the
        // resting ones.
        g.StepSeconds(1.5f);
        Assert.Equal(EGameState.Settlement, GameSystem.i.currentState);

        var panels = SettlementSystem.i.screen.GetPanels().Where(p => p.gameObject.activeInHierarchy).ToList();
        // Guards the loops below: without the Garden's card on screen they could pass while
        // leaving part of the back row unmeasured.
        Assert.Contains(panels, p => p.config.Type == EStructureType.Garden);
        var corners = new[] { "Coins Panel", "Fps Counter", "Progress Badge", "Settings Button" }.Select(n => UiTestDriver.Find(g.rt, n)).ToList();
        foreach (var panel in panels)
        {
            foreach (var corner in corners) ScreenRects.AssertApart(panel.rectTransform, corner);
            var box = ScreenRects.Of(panel.rectTransform);
            Assert.True(box.yMin >= 0 && box.yMax <= height, $"{panel.name} {box} stays in the window");
        }
        // Starting b at a + 1 compares each pair once and never a card with itself; four cards
        // give six comparisons.
        for (int a = 0; a < panels.Count; a++)
            for (int b = a + 1; b < panels.Count; b++) ScreenRects.AssertApart(panels[a].rectTransform, panels[b].rectTransform);
    }
}

/*
 * Brings the tutorial to four places where its arrow stands beside text and checks that the
 * caption covers none of it and stays in the window. Cases pairs the places with the window sizes;
 * Reach starts the game from a prepared save, opens the right screen and hands back the harness
 * with the texts to protect. The test then owns and disposes that harness. Screen rectangles are
 * compared after the waits in Reach, because the arrow shows only after a delay.
 */
using Sawdust.Engine.UI;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Goals;
using Sawdust.Game.Items;
using Sawdust.Game.Popup;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;
using Sawdust.Game.Settlement;
using Sawdust.Game.Tutorial;

namespace Sawdust.Game.Tests;

/// <summary>The tutorial's arrow leaves readable the texts beside what it points at, at every window size.</summary>
public class TutorialCaptionTests
{
    /// <summary>
    /// The first two values share one start in Reach and the last is its default branch. A value
    /// added here joins the cases by itself but lands in the garage branch until it gets its own.
    /// </summary>
    public enum Place { Popup, Deposit, Goals, Garage }

    public static TheoryData<Place, int, int> Cases()
    {
        var data = new TheoryData<Place, int, int>();
        // Four places at three sizes make twelve cases, with one portrait window, 540 by 960,
        // among the wide ones.
        foreach (var place in Enum.GetValues<Place>())
            foreach (var (w, h) in new[] { (540, 960), (1280, 720), (1920, 1080) }) data.Add(place, w, h);
        return data;
    }

    /// <summary>
    /// The edit is applied to a fresh record and written to disk before the harness is built, since
    /// the game picks its first screen and tutorial stage from what it loads.
    /// </summary>
    private static GameHarness Start(Action<SaveData> edit)
    {
        var dir = GameHarness.NewDir();
        var record = new SaveData();
        edit(record);
        new Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
        return new GameHarness(dir, tutorial: true, tooltips: true);
    }

    /// <summary>Opens the screen where the arrow points beside the texts, and names what must stay readable.</summary>
    private static (GameHarness h, List<RectTransform> labels, List<Text> texts) Reach(Place place, int width, int height)
    {
        GameHarness h;
        var labels = new List<RectTransform>();
        var texts = new List<Text>();
        switch (place)
        {
            case Place.Popup:
            case Place.Deposit:
                // Two completed maps open the settlement by itself with its pop-up on top, and the
                // items give the deposit something to take.
                h = Start(r => { r.WorldData.MapsCompleted = 2; r.ItemsDataDictionary[EItemType.Grass] = 200; r.ItemsDataDictionary[EItemType.Sand] = 30; });
                ScreenRects.Resize(h, width, height);
                h.StepSeconds(1.5f);
                var popup = PopupSystem.i.GetPopup();
                // The pop-up case stops with the window still open. The deposit case must confirm
                // it first, as the arrow moves on to the deposit button only then.
                if (place == Place.Popup) texts.AddRange([popup.titleText, popup.descriptionText]);
                else
                {
                    Assert.True(h.Click("Ok Button"));
                    h.StepSeconds(1.5f);
                    labels.AddRange(SettlementSystem.i.screen.depositTexts.Select(t => (RectTransform)t.transform));
                }
                break;
            case Place.Goals:
                h = Start(r =>
                {
                    r.WorldData.MapsCompleted = 3;
                    // Marks the settlement's hint as seen and sets the stage directly, so the
                    // arrow starts at the goals without the earlier steps.
                    r.TooltipData.IsHadSettlementPopup = true;
                    r.TutorialData.Stage = ETutorialStage.Stage3_ClaimGoal;
                    // High progress leaves a goal to claim. With none, opening the goals screen
                    // ends this stage and there would be no arrow to measure.
                    r.GoalsData.ProgressDictionary[EGoalType.PickupItems] = new GoalData { Level = 1, Progress = 5000 };
                });
                ScreenRects.Resize(h, width, height);
                h.Step(3);
                Assert.True(h.Click("Goals Button"));
                h.StepSeconds(1.5f);
                texts.Add(Header(EGameState.Goals));
                break;
            default:
                // Four completed maps mean level 5, the level at which the garage stage begins to
                // point.
                h = Start(r => { r.WorldData.MapsCompleted = 4; r.TooltipData.IsHadSettlementPopup = true; r.TutorialData.Stage = ETutorialStage.Stage4_BuyWeapon; });
                ScreenRects.Resize(h, width, height);
                h.Step(3);
                Assert.True(h.Click("Garage Button"));
                h.StepSeconds(1.5f);
                texts.AddRange(GarageSystem.i.screen!.GetCategories().Select(c => c.text));
                texts.Add(Header(EGameState.Garage));
                break;
        }
        return (h, labels, texts);
    }

    /// <summary>
    /// Finds the title by the child names Header and Title, so renaming either in a screen breaks
    /// the lookup here and not the overlap check.
    /// </summary>
    private static Text Header(EGameState state) =>
        ScreensSystem.i.GetScreen(state)!.transform.Find("Header")!.Find("Title")!.gameObject.GetComponent<Text>()!;

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCaptionLeavesTheTextsBesideItsTargetReadable(Place place, int width, int height)
    {
        var (h, labels, texts) = Reach(place, width, height);
        using (h)
        {
            var arrow = TutorialSystem.i!.tutorialArrow!;
            // A hidden arrow would make the overlap checks below meaningless, so it is ruled out
            // first.
            Assert.True(arrow.arrow.gameObject.activeSelf, "the arrow shows");
            Assert.True(arrow.caption.GetScreenRect(out var caption));
            Assert.True(caption.xMin >= 0 && caption.yMin >= 0 && caption.xMax <= width && caption.yMax <= height, $"the caption {caption} stays in the window");
            // Deposit labels that are not shown are left out, as covering them harms nothing. The
            // count that follows keeps the test from passing with nothing compared.
            var shownLabels = labels.Where(l => l.gameObject.activeInHierarchy).ToList();
            Assert.True(shownLabels.Count + texts.Count > 0, "something beside the target to keep readable");
            foreach (var label in shownLabels)
            {
                // A label is compared by its whole rectangle, while the texts further down use
                // only the bounds of their writing. A short title in a wide box thus leaves the
                // empty part of the box free for the caption.
                Assert.True(label.GetScreenRect(out var box));
                Assert.False(box.Overlaps(caption), $"the caption {caption} covers {label.name} {box}");
            }
            foreach (var text in texts)
            {
                Assert.True(text.rectTransform.GetScreenRect(text.GetTextBounds(), out var box));
                Assert.False(box.Overlaps(caption), $"the caption {caption} covers \"{text.text}\" {box}");
            }
        }
    }
}

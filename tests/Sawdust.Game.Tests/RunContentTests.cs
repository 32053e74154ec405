/*
 * Covers the run's data from two sides: the loaders must refuse bad files, and the runtime must
 * cope with values those loaders would refuse. The refusal tests write one faulty file with
 * Broken, load it directly and match the error text, with no game running. The shipped data is
 * checked for agreement between blocks and task cards, and for readable card text using Luminance.
 * The zero-value test sets the timer's fields by hand, which goes round the file checks.
 */
using Sawdust.Engine;
using Sawdust.Game.Content;
using Sawdust.Game.Finish;
using Sawdust.Game.GameState;
using Sawdust.Game.Items;
using Sawdust.Game.Money;
using Sawdust.Game.Pickup;
using Sawdust.Game.Tasks;
using Sawdust.Game.Timer;

namespace Sawdust.Game.Tests;

/// <summary>The run's data files are checked at start; runtime code survives what the checks keep out.</summary>
public class RunContentTests
{
    /// <summary>
    /// Makes a content folder that holds just the one config file. The caller owns the folder and
    /// has to delete it, which the test does in its finally block.
    /// </summary>
    private static string Broken(string file, string json)
    {
        var dir = GameHarness.NewDir();
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", file + ".json"), json);
        return dir;
    }

    /// <summary>
    /// A valid entry, so that rows built from it fail only for a missing or a repeated kind.
    /// </summary>
    private const string Grass = """{ "Type": "Grass", "Color": "#6FC14B", "Title": "Collect Grass", "Stages": [ { "Reward": 5, "Percentage": 0.5 } ] }""";

    /// <summary>
    /// The loader is asked for Grass and Stone. The second row repeats Grass and also lacks Stone,
    /// yet the message must name Grass; the next two lack Grass, yet must name Stone's bad field.
    /// So a fault in an entry has to be reported even when a kind is missing too. Positions in
    /// messages count from zero: results[1] is the second result.
    /// </summary>
    [Theory]
    [InlineData("tasks", "{ \"Tasks\": [" + Grass + "] }", "entry 'Stone', field 'Type'")]
    [InlineData("tasks", "{ \"Tasks\": [" + Grass + "," + Grass + "] }", "entry 'Grass', field 'Type'")]
    [InlineData("tasks", """{ "Tasks": [ { "Type": "Stone", "Color": "grey", "Title": "Collect Stone", "Stages": [ { "Reward": 5, "Percentage": 0.5 } ] } ] }""", "entry 'Stone', field 'Color'")]
    [InlineData("tasks", """{ "Tasks": [ { "Type": "Stone", "Color": "#9097A0", "Title": "Collect Stone", "Stages": [ { "Reward": 5, "Percentage": 0 } ] } ] }""", "entry 'Stone', field 'Stages[0].Percentage'")]
    [InlineData("timer", """{ "timer": { "warningThreshold": 0 } }""", "entry 'timer', field 'warningThreshold'")]
    [InlineData("timer", """{ "timeout": { "time": 0 } }""", "entry 'timeout', field 'time'")]
    [InlineData("finish", """{ "results": [] }""", "entry 'results', field 'results'")]
    [InlineData("finish", """{ "starSlots": 3, "results": [ { "Stars": 0 }, { "Stars": 4, "TimeLeft": 10 } ] }""", "entry 'results[1]', field 'Stars'")]
    [InlineData("finish", """{ "results": [ { "Stars": 1, "TimeLeft": 30 }, { "Stars": 2, "TimeLeft": 10 } ] }""", "entry 'results[1]', field 'TimeLeft'")]
    [InlineData("money", """{ "Currencies": [ { "Type": "Coins", "Format": "coins" } ] }""", "entry 'Coins', field 'Format'")]
    public void ABadEntryStopsStartUpNamingFileEntryAndField(string file, string json, string where)
    {
        var dir = Broken(file, json);
        try
        {
            var loader = new ContentLoader(dir);
            // Loading is wrapped in an action so that Assert.Throws runs it. Any name not listed
            // goes to the money loader, so a row for another file needs its own arm here.
            Action load = file switch
            {
                "tasks" => () => TasksFile.Load(loader, [EItemType.Grass, EItemType.Stone]),
                "timer" => () => TimerFile.Load(loader),
                "finish" => () => FinishFile.Load(loader),
                _ => () => MoneyFile.Load(loader),
            };
            var e = Assert.Throws<ContentException>(load);
            Assert.Contains($"config/{file}.json", e.Message);
            Assert.Contains(where, e.Message);
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    [Fact]
    public void TheShippedDataCoversEveryBlockKindWithItsColour()
    {
        using var h = RunHarness.New(mapsCompleted: 2);
        var blocks = h.app.content.loader.LoadConfig<BlocksFile>("blocks").Blocks;
        // Adding a block kind means changing this count and giving the kind a task entry with the
        // same colour and an icon.
        Assert.Equal(10, blocks.Count);
        foreach (var b in blocks)
        {
            var config = TasksSystem.i.GetConfig(b.ItemType);
            Assert.NotNull(config);
            Assert.True(Color.TryParseHex(b.Color, out var color));
            Assert.Equal(color.ToColor32(), config!.Color.ToColor32());
            Assert.NotNull(ItemIcons.Get(config));
            Assert.StartsWith("Collect ", config.Title);
        }
    }

    [Fact]
    public void ZeroTimesAndThresholdsGiveNoNaNAndAZeroTimeRunsOutAtOnce()
    {
        // The pitch climbs from 1 at the threshold to 1.5 with no time left. With a threshold of
        // zero, dividing by it would give 0/0, so the plain pitch of 1 is expected instead.
        Assert.Equal(1f, TimerSystem.WarningPitch(0, 0));
        Assert.Equal(1.5f, TimerSystem.WarningPitch(0, 10));
        Assert.Equal(1f, TimerSystem.WarningPitch(10, 10));
        // The fill must be exactly 1 for a target of zero. NaN minus 1 stays NaN and would fail
        // the comparison.
        Assert.Equal(0f, TaskPanelUI.FillFor(new(1, 0), new Vector2Int(0, 0)) - 1f);

        using var h = RunHarness.New(mapsCompleted: 2);
        GameSystem.i.SetGameState(EGameState.Gameplay);
        var timer = TimerSystem.i;
        timer.warningThreshold = 0;
        timer.isStarted = true;
        // A negative time is taken as zero, for both the time left and the total.
        timer.StartTimer(-5);
        Assert.Equal(new Vector2Int(0, 0), timer.GetTime());
        h.StepSeconds(1.1f);
        Assert.Equal(EGameState.Timeout, GameSystem.i.currentState);
        Assert.False(float.IsNaN(timer.timerPanel.targetFill));
        Assert.False(float.IsNaN(timer.timerPanel.filler.fillAmount));
        Assert.Equal("0:00", timer.timerPanel.text.text);
    }

    /// <summary>Relative luminance of an sRGB colour, for the contrast of text on a card.</summary>
    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve, since the weights below apply to linear light. They add up to 1,
        // so white gives 1 and black gives 0.
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
    }

    [Fact]
    public void EveryTaskCardsTextStandsOutFromItsCard()
    {
        var file = new ContentLoader(GameApp.FindContentDirectory()).LoadConfig<TasksFile>("tasks");
        foreach (var e in file.Tasks)
        {
            Assert.True(Color.TryParseHex(e.Color, out var card));
            double a = Luminance(card), b = Luminance(TaskPanelUI.InkFor(card));
            // The lighter colour goes on top, so dark ink and light ink are judged alike. Equal
            // colours give 1, and white on black gives 1.05 / 0.05 = 21.
            double contrast = (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
            // the rim helps, but the letters alone must not fade into the card
            Assert.True(contrast >= 1.9, $"{e.Type} card {e.Color}: text contrast {contrast:0.00}");
        }
    }
}

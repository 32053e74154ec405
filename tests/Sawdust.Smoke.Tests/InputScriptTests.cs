/*
 * Tests the script language in-process: text is parsed into events, and the events due at a frame
 * are fed to a Runtime. Parse reports malformed lines with file name and line number, while Feed
 * reports what can be known only during the run, such as a missing button. A frame is fed first
 * and stepped afterwards, so that the step sees the new input. Tests that need a Runtime give it a
 * save folder with a unique name, so they do not share saved state.
 */
using System.Numerics;
using Sawdust.Desktop;
using Sawdust.Engine;

namespace Sawdust.Smoke.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void ScriptDrivesThePointerAndTapsKeysForOneFrame()
    {
        // Covers the lenient side of the syntax: comment lines, a comment after an event, a blank
        // line, two events in one frame, and keywords and key names in any case.
        var script = InputScript.Parse("""
            # a drag, then a tap of Space
            1 down 10 20
            2 move 30.5 40   # half pixels are fine

            3 up 30 40
            3 KEY space
            """, "drag.txt");
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-smoke-" + Guid.NewGuid().ToString("N"));
        using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir });
        var input = rt.input;

        void Frame(int n)
        {
            // Feed must come before Step: events fed after it would show one frame late and the
            // checks below would be off by one.
            script.Feed(n, rt);
            rt.Step(1f / 60f);
        }

        Frame(1);
        Assert.True(input.pointerDown);
        Assert.Equal(new Vector2(10, 20), input.pointerPosition);
        Frame(2);
        // The down edge lasts for the frame of the press alone; from then on the pointer counts as
        // held.
        Assert.True(input.pointerHeld && !input.pointerDown);
        Assert.Equal(new Vector2(30.5f, 40), input.pointerPosition);
        Frame(3);
        Assert.True(input.pointerUp);
        Assert.True(input.GetKeyDown(Key.Space));
        // Frame 4 has no line in the script: it is the release that the parser adds for the key
        // tapped in frame 3.
        Frame(4);
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.False(input.GetKey(Key.Space));
        // The last frame includes that release, so a run that stops at lastFrame does not leave
        // the key held.
        Assert.Equal(4, script.lastFrame);
    }

    [Theory]
    [InlineData("0 down 1 1", ":1: '0' is not a frame number")]
    [InlineData("x down 1 1", ":1: 'x' is not a frame number")]
    [InlineData("-3 down 1 1", ":1: '-3' is not a frame number")]
    [InlineData("\n# note\n5", ":3: an event")]
    [InlineData("1 down 1", ":1: 'down' takes two pixel coordinates")]
    [InlineData("1 move 1 2 3", ":1: 'move' takes two pixel coordinates")]
    [InlineData("1 up a b", ":1: 'up' takes two pixel coordinates")]
    [InlineData("1 key", ":1: 'key' takes one key name")]
    [InlineData("1 key Banana", ":1: 'Banana' is not a key name")]
    [InlineData("1 key 5", ":1: '5' is not a key name")]
    [InlineData("1 key None", ":1: 'None' is not a key name")]
    [InlineData("1 down 1 1\n2 jump 1 1", ":2: unknown event 'jump'")]
    [InlineData("2147483647 key Space", ":1: a key tap needs the frame after it")]
    [InlineData("5 press", ":1: 'press' takes a button's name or label")]
    [InlineData("5 clock", ":1: 'clock' takes a positive duration")]
    [InlineData("5 clock 2h", ":1: 'clock' takes a positive duration")]
    [InlineData("5 clock +0s", ":1: 'clock' takes a positive duration")]
    [InlineData("5 clock +-3h", ":1: 'clock' takes a positive duration")]
    [InlineData("5 clock +soon", ":1: 'clock' takes a positive duration")]
    [InlineData("5 clock +2h 3m", ":1: 'clock' takes a positive duration")]
    // the clock stays on the calendar: each line and all of them together
    [InlineData("5 clock +5000000d", ":1: '+5000000d' takes the script's clock lines past 36500 days")]
    [InlineData("5 clock +10675199.02:48:05", ":1: '+10675199.02:48:05' takes the script's clock lines past 36500 days")]
    [InlineData("5 clock +20000d\n6 clock +16500d\n7 clock +1s", ":3: '+1s' takes the script's clock lines past 36500 days")]
    public void BadLineNamesTheFileAndLine(string text, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "moves.txt"));
        Assert.StartsWith("moves.txt:", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Suffixes s, m, h and d accept fractions, as 1.5 days is 129600 s. The colon form may lead
    /// with days and a dot: 1.02:00:00 is 26 hours, or 93600 s.
    /// </summary>
    [Theory]
    [InlineData("+90s", 90)]
    [InlineData("+15m", 900)]
    [InlineData("+2h", 7200)]
    [InlineData("+1.5d", 129600)]
    [InlineData("+01:30:00", 5400)]
    [InlineData("+1.02:00:00", 93600)]
    public void ClockLinesMoveAManualClockByTheirDuration(string duration, int seconds)
    {
        var script = InputScript.Parse($"3 clock {duration}\n", "clock.txt");
        Assert.True(script.movesClock);
        var clock = new ManualWallClock();
        var start = clock.Now;
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-smoke-" + Guid.NewGuid().ToString("N"));
        using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = clock });
        // Feeding an earlier frame must leave the clock alone. No Step is called, so any change
        // comes from the script line itself.
        script.Feed(2, rt);
        Assert.Equal(start, clock.Now);
        script.Feed(3, rt);
        Assert.Equal(start.AddSeconds(seconds), clock.Now);
    }

    [Fact]
    public void APressLineKeepsSpacesInTheName()
    {
        // Spaces around the name are dropped and a run of spaces inside it becomes one, which
        // gives 'No Thanks' in the message below.
        var script = InputScript.Parse("7 press   No   Thanks  \n", "press.txt");
        Assert.Equal(1, script.count);
        Assert.False(script.movesClock);
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-smoke-" + Guid.NewGuid().ToString("N"));
        using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir });
        // Parsing accepts any name, since which buttons are visible is known only when the frame
        // is fed.
        var e = Assert.Throws<InputScriptException>(() => script.Feed(7, rt));
        Assert.Equal("frame 7: no visible button named or labelled 'No Thanks' to press.", e.Message);
    }
}

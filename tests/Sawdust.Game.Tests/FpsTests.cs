/*
 * Checks the frame rate counter, first over real harness frames and then with frame lengths fed in
 * by hand. Each fed case starts from an empty buffer, so its text and colour depend on its own
 * samples alone.
 */
using Sawdust.Engine;
using Sawdust.Game.Fps;

namespace Sawdust.Game.Tests;

public class FpsTests
{
    [Fact]
    public void TheCounterAveragesTheLastSecondAndIsColouredByItsValue()
    {
        using var h = new GameHarness();
        var fps = FpsSystem.i;
        // Read from the game's own configuration, so the expected rate follows the content.
        int rate = FpsConfig.Load(h.app.content.loader).targetFrameRate;
        Assert.True(rate > 0);
        Assert.Equal(rate, h.rt.time.targetFrameRate);
        Assert.False(h.rt.time.vSync);
        // The first pass ran on a frame of no length: skipped, never an infinite rate.
        h.StepSeconds(1.2f);
        Assert.Equal("60", fps.text!.text);
        Assert.Equal(FpsSystem.Smooth, fps.text.color);
        Assert.Equal(60, h.app.Report()["fps"]);

        // The counter averages rates, not frame lengths: one frame of 0.5 s and nine of 1/60 s
        // give (2 + 540) / 10 = 54.2.
        var cases = new (float[] frames, bool limit, string shown, Color color)[]
        {
            (Enumerable.Repeat(1 / 30f, 10).ToArray(), false, "30", FpsSystem.Slow),   // 30 is not above 30
            (Enumerable.Repeat(1 / 200f, 10).ToArray(), true, "144+", FpsSystem.Smooth),
            ([0.5f, .. Enumerable.Repeat(1 / 60f, 9)], false, "54", FpsSystem.Fair),    // {2, 60 x 9} averages 54.2
            (Enumerable.Repeat(1 / 10f, 10).ToArray(), false, "10", FpsSystem.Stalling),
        };
        foreach (var (frames, limit, shown, color) in cases)
        {
            fps.fpsBuffer.Clear();
            fps.limitDisplayedFps = limit;
            // A frame of zero length must leave no sample, hence the count of 10 and not 11 below.
            fps.AddSample(0f);
            foreach (var f in frames) fps.AddSample(f);
            Assert.Equal(10, fps.fpsBuffer.Count);
            Assert.Equal(shown, fps.text.text);
            Assert.Equal(color, fps.text.color);
        }
        fps.AddSample(0f);
        Assert.True(float.IsFinite(fps.average));
    }
}

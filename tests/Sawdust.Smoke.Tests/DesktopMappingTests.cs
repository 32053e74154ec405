/*
 * Checks the pure conversions between the engine and Raylib, without opening a window or an audio
 * device. Keys go through a lookup table, pan through a formula, and float samples through a
 * 16-bit conversion whose result the streaming test then feeds to the chunk filler. That filler
 * keeps its place in two caller-owned counters passed by reference, so the order of the calls in
 * the streaming test matters.
 */
using Raylib_cs;
using Sawdust.Desktop;
using Sawdust.Desktop.Audio;
using Sawdust.Engine;
using Sawdust.Engine.Audio;

namespace Sawdust.Smoke.Tests;

/// <summary>What the window hands to Raylib: keys, pan and samples.</summary>
public sealed class DesktopMappingTests
{
    [Fact]
    public void EveryEngineKeyReadsItsOwnRaylibKey()
    {
        var engineKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        Assert.Equal(engineKeys.Length, KeyMap.All.Length);
        // The length check alone would pass if two engine keys shared one Raylib key; counting
        // distinct targets rules that out.
        Assert.Equal(KeyMap.All.Length, KeyMap.All.Select(m => m.raylib).Distinct().Count());
        Assert.Equal(KeyboardKey.Q, KeyMap.ToRaylib(Key.Q));
        Assert.Equal(KeyboardKey.Seven, KeyMap.ToRaylib(Key.Digit7));
        Assert.Equal(KeyboardKey.F12, KeyMap.ToRaylib(Key.F12));
    }

    /// <summary>
    /// The expected values follow (1 - pan) / 2 after pan is limited to -1..1: 0.5 gives 0.25, and
    /// 3 counts as 1 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]     // right: Raylib's value is the left share
    [InlineData(-1f, 1f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(3f, 0f)]     // clamped
    public void PanGoesToRaylibsLeftShare(float pan, float raylib) =>
        Assert.Equal(raylib, RaylibAudioBackend.ToRaylibPan(pan), 5);

    [Fact]
    public void SamplesBecomeClipped16BitPcm()
    {
        // Full scale is 32767 both ways, so -1 gives -32767 and not -32768. 0.5 gives 16383.5,
        // rounded to 16384, and NaN must become silence.
        float[] samples = [0f, 1f, -1f, 0.5f, 1.7f, -4f, float.NaN];
        var pcm = new short[samples.Length];
        AudioClip.ToPcm16(samples, pcm);
        Assert.Equal([0, 32767, -32767, 16384, 32767, -32767, 0], pcm.Select(s => (int)s));
    }

    [Fact]
    public void AStreamLoopsWithoutAGapAndAOneShotEndsInSilence()
    {
        // Five stereo frames in chunks of four: a loop runs on from the start; a one-shot pads with silence, then counts.
        float[] samples = [0.1f, -0.1f, 0.2f, -0.2f, 0.3f, -0.3f, 0.4f, -0.4f, 0.5f, -0.5f];
        var clip = new short[samples.Length];
        AudioClip.ToPcm16(samples, clip);
        var chunk = new short[8];
        int cursor = 0, tail = 0;
        // Reads the left channel back as tenths of full scale: 0.3 is stored as about 9830, and
        // 9830 / 3276.7 rounds to 3. Each frame therefore shows as its number in the clip.
        int[] Frames() => chunk.Where((_, i) => i % 2 == 0).Select(s => (int)MathF.Round(s / 3276.7f)).ToArray();

        RaylibAudioBackend.FillChunk(clip, 2, true, ref cursor, ref tail, chunk);
        Assert.Equal([1, 2, 3, 4], Frames());
        RaylibAudioBackend.FillChunk(clip, 2, true, ref cursor, ref tail, chunk);
        Assert.Equal([5, 1, 2, 3], Frames());
        // Right was made the negative of left, so this fails if the wrap shifts the interleaving
        // by one sample.
        Assert.Equal(-chunk[0], chunk[1]);
        // The cursor counts frames, not samples: after frame 5 the loop took frames 1 to 3, so
        // frame index 3 comes next.
        Assert.Equal((3, 0), (cursor, tail));

        cursor = 0;
        RaylibAudioBackend.FillChunk(clip, 2, false, ref cursor, ref tail, chunk);
        RaylibAudioBackend.FillChunk(clip, 2, false, ref cursor, ref tail, chunk);
        Assert.Equal([5, 0, 0, 0], Frames());
        // The tail counts chunks in which the clip had run out, not silent frames: this chunk has
        // three silent frames and adds one.
        Assert.Equal(1, tail);
        RaylibAudioBackend.FillChunk(clip, 2, false, ref cursor, ref tail, chunk);
        Assert.All(chunk, s => Assert.Equal(0, s));
        Assert.Equal(2, tail);
    }
}

/*
 * Checks the conversions between engine values and what Raylib expects, by calling the mapping
 * functions directly without opening a window or an audio device.
 */
using Raylib_cs;
using Sawdust.Desktop;
using Sawdust.Desktop.Audio;
using Sawdust.Engine;

namespace Sawdust.Smoke.Tests;

/// <summary>What the window hands to Raylib: keys, pan and samples.</summary>
public sealed class DesktopMappingTests
{
    [Fact]
    public void EveryEngineKeyReadsItsOwnRaylibKey()
    {
        // None stands for no key and has no mapping. Equal counts together with distinct Raylib
        // keys mean that no two entries read the same key.
        var engineKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        Assert.Equal(engineKeys.Length, KeyMap.All.Length);
        Assert.Equal(KeyMap.All.Length, KeyMap.All.Select(m => m.raylib).Distinct().Count());
        Assert.Equal(KeyboardKey.Q, KeyMap.ToRaylib(Key.Q));
        Assert.Equal(KeyboardKey.Seven, KeyMap.ToRaylib(Key.Digit7));
        Assert.Equal(KeyboardKey.F12, KeyMap.ToRaylib(Key.F12));
    }

    /// <summary>
    /// The expected values follow (1 - pan) / 2 after pan is limited to -1..1, so 0.5 gives 0.25.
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
        float[] samples = [0f, 1f, -1f, 0.5f, 1.7f, -4f, float.NaN];
        var pcm = new short[samples.Length];
        RaylibAudioBackend.ToPcm16(samples, pcm);
        // Samples are limited to -1..1 and scaled by 32767, so -1 gives -32767 and not -32768.
        // Half gives 16383.5, which is rounded to 16384, and NaN becomes silence.
        Assert.Equal([0, 32767, -32767, 16384, 32767, -32767, 0], pcm.Select(s => (int)s));
    }
}

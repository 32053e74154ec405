/*
 * Checks the synthesised music tracks and the system that plays them. The first test loads a
 * MusicBank straight from the content directory, while the others run a GameHarness and follow
 * MusicSystem.i through its current playlist, last clip and audio sources. Fades advance with
 * stepped time, so a volume is checked after a StepSeconds chosen to land inside a fade or past
 * its end.
 */
using Sawdust.Engine;
using Sawdust.Engine.Audio;
using Sawdust.Engine.UI;

namespace Sawdust.Game.Tests;

public class MusicTests
{
    [Fact]
    public void TheTracksAreSynthesisedOnlyWhenPlayedAndLastTheirWholeLoop()
    {
        var bank = MusicBank.Load(new ContentLoader(GameApp.FindContentDirectory()));
        Assert.True(bank.menuClips.Count >= 2);
        Assert.True(bank.gameplayClips.Count >= 2);
        var clip = bank.menuClips[0];
        // This has to come before the samples are read below, since those need the synthesised
        // data.
        Assert.False(clip.isLoaded);
        var track = bank.file.tracks[clip.name];
        // The longest voice sets the loop length. Bar marks take no time, so "A4 C5 | A4 C5"
        // counts as four steps.
        int steps = track.voices.Max(v => v.notes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Count(t => t != "|"));
        // Steps divided by steps per beat gives beats, and 60 / bpm gives seconds per beat: 32
        // steps at 120 bpm and 4 steps per beat last 4 s.
        Assert.Equal(steps * 60f / track.bpm / track.stepsPerBeat, clip.length, 2);
        Assert.Equal(clip.frames, clip.samples.Length);
        Assert.Contains(clip.samples, s => MathF.Abs(s) > 0.05f);
        Assert.All(clip.samples, s => Assert.InRange(s, -1f, 1f));

        Assert.True(MusicBank.TryNote("A4", out var a4));
        Assert.Equal(440f, a4, 2);
        // C#5 is four semitones above A4, so 440 x 2^(4/12) = 554.37 Hz. An unknown note name
        // returns false instead of throwing.
        Assert.True(MusicBank.TryNote("C#5", out var cs5));
        Assert.Equal(554.37f, cs5, 1);
        Assert.False(MusicBank.TryNote("H2", out _));
    }

    [Fact]
    public void AMapLoadCrossFadesToGameplayMusicAndTheResultFadesItOut()
    {
        using var h = new GameHarness();
        h.Step(2);
        var music = MusicSystem.i;
        Assert.Same(music.gameplayPlaylist, music.currentPlaylist);
        Assert.Contains(music.lastClip, music.gameplayPlaylist.Clips);
        var playing = music.nextAudiosource!;
        Assert.True(playing.isPlaying);
        Assert.Same(h.app.content.musicGroup, playing.outputAudioMixerGroup);
        h.StepSeconds(0.5f);
        Assert.Equal(music.gameplayPlaylist.Volume, playing.volume, 3);

        // The next request plays the other track and fades the first out.
        var first = music.lastClip;
        // With more than one clip in the list, the last one is not picked again, and the new one
        // starts on a different source so that the two can overlap while fading.
        music.PlayRandom(music.tweenTime);
        Assert.NotSame(first, music.lastClip);
        Assert.NotSame(playing, music.nextAudiosource);
        h.StepSeconds(0.5f);
        Assert.False(playing.isPlaying);
        Assert.Equal(music.gameplayPlaylist.Volume, music.nextAudiosource!.volume, 3);
        Assert.Equal("gameplay", GameScene.Report(h.rt)["musicPlaylist"]);

        // Kept in a local because the system drops its own reference once the fade-out ends, and
        // the volume is still read after that.
        var sounding = music.nextAudiosource;
        GameSystem.i.SetGameState(EGameState.Finish);
        // After 0.8 s the volume must lie strictly between silence and full, which shows a gradual
        // fade. After 1.7 s in all it is zero and both source references are gone.
        h.StepSeconds(0.8f);
        Assert.InRange(sounding.volume, 0.01f, music.gameplayPlaylist.Volume - 0.01f);
        h.StepSeconds(0.9f);
        Assert.Equal(0f, sounding.volume, 3);
        Assert.Null(music.nextAudiosource);
        Assert.Null(music.previousAudiosource);
        Assert.Null(GameScene.Report(h.rt)["musicPlaylist"]);
        music.PlayRandom(music.tweenTime); // no sources left: nothing plays, nothing breaks
    }

    [Fact]
    public void ThePlayerPastTheFirstMapsHearsTheMenuListAndAOneClipListKeepsItsTrack()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var music = MusicSystem.i;
        Assert.Same(music.menuPlaylist, music.currentPlaylist);
        Assert.Equal("menu", GameScene.Report(h.rt)["musicPlaylist"]);

        var only = music.menuPlaylist.Clips[0];
        // Swaps in a list with a single clip and clears the last clip, so the first request starts
        // from a clean choice.
        music.currentPlaylist = new Playlist { Name = "one", Clips = [only], Volume = 0.3f };
        music.lastClip = null;
        music.PlayRandom(0.4f);
        Assert.Same(only, music.lastClip);
        var source = music.nextAudiosource;
        // The only clip is already playing, so a second request keeps the same source rather than
        // fading the track into itself.
        music.PlayRandom(0.4f);
        Assert.Same(source, music.nextAudiosource);
        Assert.True(source!.isPlaying);
    }

    [Fact]
    public void TheMusicSwitchSilencesTheMusicGroup()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        // Volume is read at the mixer group, not the source: the switch works on the group, so the
        // fades' own source volumes play no part in it.
        Assert.Equal(1f, MusicSystem.i.nextAudiosource!.outputAudioMixerGroup!.LinearVolume());
        UiTestDriver.Click(h.rt, "Settings Button");
        h.StepSeconds(0.5f);
        UiTestDriver.Click(h.rt, "Music Switch");
        h.Step();
        Assert.Equal(0f, MusicSystem.i.nextAudiosource!.outputAudioMixerGroup!.LinearVolume());
    }
}

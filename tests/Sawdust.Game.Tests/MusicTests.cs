/*
 * Checks the shipped music data, the loading that turns it into arrangements and samples, and the
 * playback that moves between playlists. The data tests load the real content through Shipped and
 * walk the playlist tracks together with their arrangements and volumes. The error test patches a
 * small JSON fixture with Broken and loads it through LoadFrom, so one bad value is tried at a
 * time against a file that otherwise loads. The playback tests run a GameHarness, read the
 * playlist, last clip and audio sources from MusicSystem.i, and step time to points within or past
 * the fades.
 */
using Sawdust.Engine.Audio;
using Sawdust.Engine.UI;
using Sawdust.Game.Content;
using Sawdust.Game.GameState;
using Sawdust.Game.Music;

namespace Sawdust.Game.Tests;

public class MusicTests
{
    /// <summary>
    /// Loads a new bank on each call, so its clips start without samples; the isLoaded checks and
    /// the comparison of two separate loads rely on that.
    /// </summary>
    private static MusicBank Shipped() => MusicBank.Load(new ContentLoader(GameApp.FindContentDirectory()));

    /// <summary>
    /// Pairs each clip with the arrangement of the same name and with the volume of its own
    /// playlist, menu tracks first. A track in both lists would come up twice, once per volume.
    /// </summary>
    private static IEnumerable<(AudioClip clip, MusicArrangement arrangement, float volume)> PlaylistTracks(MusicBank bank) =>
        bank.menuClips.Select(c => (c, bank.arrangements[c.name], bank.file.menu.volume))
            .Concat(bank.gameplayClips.Select(c => (c, bank.arrangements[c.name], bank.file.gameplay.volume)));

    [Fact]
    public void EveryPlaylistTrackLastsPastNinetySecondsAndPlaysItsSectionsInTheFormsOrder()
    {
        var bank = Shipped();
        // Two tracks are the least that let a following request change the track, which the
        // cross-fade test expects of the gameplay list.
        Assert.True(bank.menuClips.Count >= 2);
        Assert.True(bank.gameplayClips.Count >= 2);
        foreach (var (clip, a, _) in PlaylistTracks(bank))
        {
            // The length has to be known before any samples are made: the clip is not loaded yet,
            // and its length already agrees with the arrangement's.
            Assert.False(clip.isLoaded);
            Assert.True(a.length >= 90f, $"{clip.name} lasts {a.length} s");
            Assert.Equal(a.length, clip.length, 2);
            // Subset takes the smaller-or-equal set as its second argument, so the form must
            // contain these three names and may hold others.
            Assert.Subset(a.track.form.ToHashSet(), new HashSet<string> { "verse", "chorus", "break" });
            Assert.Equal(a.track.form, a.passes.Select(p => p.section));
            // Running sum of steps: a pass must start exactly where the one before it ended, with
            // no gap or overlap, and the sum must end at totalSteps.
            int at = 0;
            foreach (var p in a.passes)
            {
                Assert.Equal(at, p.startStep);
                at += p.steps;
                // Every voice with a row in the section sounds in its pass, and nothing else does.
                var sounding = a.events.Where(e => e.pass == p.index).ToList();
                // InRange includes both ends, so the last allowed step is one less than the start
                // of the next pass.
                Assert.All(sounding, e => Assert.InRange(e.step, p.startStep, p.startStep + p.steps - 1));
                // A voice counts when its row has at least one token other than a rest, a hold, a
                // bar line or the empty string that a double space leaves. As the two sets must be
                // equal, a variation may thin a voice out but not silence it for a whole pass.
                var rowVoices = a.track.sections[p.section].rows.Where(r => r.Value.Split(' ').Any(t => t is not ("." or "-" or "|" or ""))).Select(r => r.Key).ToHashSet();
                Assert.Equal(rowVoices, sounding.Select(e => a.track.voices[e.voice].name).ToHashSet());
            }
            Assert.Equal(a.totalSteps, at);
        }
        // The expected values follow equal temperament from A4 at 440 Hz: C#5 is 4 semitones up,
        // 440 * 2^(4/12) = 554.37, and Bb2 is 23 down, 440 * 2^(-23/12) = 116.54.
        Assert.True(MusicBank.TryNote("A4", out var a4));
        Assert.Equal(440f, a4, 2);
        Assert.True(MusicBank.TryNote("C#5", out var cs5));
        Assert.Equal(554.37f, cs5, 1);
        Assert.True(MusicBank.TryNote("Bb2", out var bb2));
        Assert.Equal(116.54f, bb2, 1);
        Assert.False(MusicBank.TryNote("H2", out _));
    }

    [Fact]
    public void EveryTrackHasADrumVoiceOfKickSnareAndHatAndItsRepeatsDiffer()
    {
        var bank = Shipped();
        foreach (var (clip, a, _) in PlaylistTracks(bank))
        {
            // FindIndex gives -1 when no voice is a drum voice. The index is kept because events
            // refer to their voice by its place in this list.
            int drums = a.track.voices.FindIndex(v => v.drums);
            Assert.True(drums >= 0, clip.name);
            var kit = a.events.Where(e => e.voice == drums).Select(e => bank.file.kit[e.drum].name).ToHashSet();
            // Superset takes the required names first, so a track may use more of the kit than
            // these three.
            Assert.Superset(new HashSet<string> { "kick", "snare", "hat" }, kit);

            // A section that comes round again is never a copy of its first pass.
            IEnumerable<(int, int, int, float)> Shape(MusicPass p) =>
                a.events.Where(e => e.pass == p.index).Select(e => (e.step - p.startStep, e.voice, e.drum, e.hz));
            // A repeat is a pass with the same section somewhere before it; in verse, break, verse
            // that is just the third pass. Requiring at least one keeps the loop below from
            // passing without checking anything.
            var repeats = a.passes.Where(p => a.passes.Take(p.index).Any(q => q.section == p.section)).ToList();
            Assert.NotEmpty(repeats);
            foreach (var p in repeats)
            {
                var first = a.passes.First(q => q.section == p.section);
                Assert.NotEmpty(p.changes);
                Assert.Empty(first.changes);
                // Shape counts steps from the start of the pass, so a verse at step 0 and its
                // repeat at step 24 can be compared. As sets, they differ when at least one note's
                // step, voice, drum or pitch does.
                Assert.NotEqual(Shape(first).ToHashSet(), Shape(p).ToHashSet());
            }
        }
        // The same data lays out the same track: the variations come from the seed, not the clock.
        var again = Shipped();
        // Covers all arrangements in the bank. Events must match in content and order, and the
        // passes must list the same changes.
        foreach (var (name, a) in bank.arrangements)
        {
            Assert.Equal(a.events, again.arrangements[name].events);
            Assert.Equal(a.passes.Select(p => string.Join(",", p.changes)), again.arrangements[name].passes.Select(p => string.Join(",", p.changes)));
        }
    }

    /// <summary>
    /// Gives the root mean square as a measure of loudness, and the largest absolute sample. For
    /// 0.6 and -0.8 the sum is 1.0, so the rms is sqrt(1.0 / 2) = 0.707 and the peak 0.8.
    /// </summary>
    private static (double rms, float peak) Level(ReadOnlySpan<float> s)
    {
        double sum = 0;
        float peak = 0;
        foreach (var x in s)
        {
            sum += x * x;
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        // Dividing by at least 1 makes an empty span give 0 and not NaN.
        return (Math.Sqrt(sum / Math.Max(1, s.Length)), peak);
    }

    [Fact]
    public void TheTracksSitUnderTheSoundsWithoutClippingAndTheirSectionsSoundApart()
    {
        var loader = new ContentLoader(GameApp.FindContentDirectory());
        var bank = MusicBank.Load(loader);
        var effects = SoundBank.Load(loader).clips.Values.Select(c => Level(c.samples)).ToList();
        // The middle of the sorted levels stands for a typical effect, so that one very loud or
        // very quiet sound does not move the limits. With an even count it is the upper of the two
        // middle ones: index 2 of 4.
        double effectRms = effects.Select(e => e.rms).Order().ElementAt(effects.Count / 2);
        float effectPeak = effects.Max(e => e.peak);
        foreach (var (clip, a, volume) in PlaylistTracks(bank))
        {
            var samples = bank.Render(clip.name, out var peak);
            Assert.Equal(clip.frames, samples.Length);
            Assert.InRange(peak, 0.3f, 0.95f); // nothing was clamped
            var (rms, _) = Level(samples);
            // As heard: the playlist's volume on the clip, between a third of a typical effect and its full level.
            Assert.InRange(rms * volume, effectRms / 3, effectRms);
            // The track's highest sample, as heard at playlist volume, must stay below the loudest
            // effect's highest sample.
            Assert.True(peak * volume < effectPeak, $"{clip.name} peaks at {peak * volume}, the loudest effect at {effectPeak}");

            // Drums make the high band: a break has far less of it than a chorus, and a verse differs from a chorus.
            double High(string section)
            {
                var p = a.passes.First(q => q.section == section);
                // Start and length are in seconds, and times the rate they become sample
                // positions. This needs one sample per frame, which the length check above
                // establishes.
                var span = samples.AsSpan((int)(p.start * SoundBank.Rate), (int)(p.length * SoundBank.Rate));
                double sum = 0;
                // The difference between neighbouring samples grows with frequency, so its mean
                // square works as a simple high-pass measure: 0, 0.1, 0.2 adds up to 0.02, while
                // 0, 1, 0 adds up to 2. The loop starts at 1 because it looks back one sample.
                for (int i = 1; i < span.Length; i++) sum += (span[i] - span[i - 1]) * (span[i] - span[i - 1]);
                return Math.Sqrt(sum / span.Length);
            }
            Assert.True(High("break") < 0.7 * High("chorus"), clip.name);
            Assert.NotEqual(High("verse"), High("chorus"), 3);
        }
    }

    [Fact]
    public void ATrackIsKeptAs16BitPcmMadeOnFirstUseOrOnAWorkerAndBothAreItsSamplesClipped()
    {
        // The two clips come from separate banks, so preparing one cannot load the other.
        var direct = Shipped().menuClips[0];
        var prepared = Shipped().menuClips[0];
        // Asking twice must do no harm. Whether the clip is loaded is checked after Pcm16 has
        // returned, not straight after this call.
        prepared.Prepare();
        prepared.Prepare();
        Assert.False(direct.isLoaded);
        var pcm = prepared.Pcm16();
        Assert.True(prepared.isLoaded);
        // The second call must hand back the same array, so the conversion is not repeated.
        Assert.Same(pcm, prepared.Pcm16());
        Assert.Equal(prepared.frames, pcm.Length);
        // Built from the other clip's samples, so the prepared clip is compared with data it did
        // not make itself. It comes after the isLoaded check on direct, which reading samples
        // could upset.
        var expected = new short[direct.samples.Length];
        AudioClip.ToPcm16(direct.samples, expected);
        Assert.Equal(expected, pcm);
        Assert.Equal(expected, direct.Pcm16());
    }

    /// <summary>
    /// A small file that loads as it stands and gives the error cases something to break. A bar is
    /// 8 steps, and rows of 1, 4 and 8 tokens are accepted although their counts differ. Both
    /// playlists name the one song, and the form repeats the verse so that there is a pass to vary.
    /// </summary>
    private const string Fixture = """
        {
          "kit": [
            { "name": "kick", "key": "k", "layers": [ { "wave": "sine", "freq": [150, 40], "duration": 0.2 } ] },
            { "name": "hat", "key": "h", "layers": [ { "wave": "noise", "freq": [1000], "duration": 0.04 } ] }
          ],
          "menu": { "tracks": [ "song" ] },
          "gameplay": { "tracks": [ "song" ] },
          "tracks": {
            "song": {
              "bpm": 120,
              "voices": [ { "name": "bass", "wave": "sine" }, { "name": "drums", "drums": true } ],
              "sections": {
                "verse": { "bars": 1, "rows": { "bass": "C3 - - - G2 - - -", "drums": "k h k h" } },
                "break": { "bars": 2, "rows": { "bass": "C3" } }
              },
              "form": [ "verse", "break", "verse" ],
              "variation": { "fill": "k k k k h h h h", "octave": [ "bass" ], "dropout": [ "drums" ] }
            }
          }
        }
        """;

    /// <summary>
    /// Returns the fixture with the value at a dotted path replaced. A numeric part is an array
    /// index and other parts are object keys, so "tracks.song.form.1" turns the form's "break" into
    /// the new value. The value is itself JSON, so a string needs its own quotes, and a C# null
    /// writes a JSON null.
    /// </summary>
    private static string Broken(string path, string? value)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(Fixture)!;
        var keys = path.Split('.');
        var node = root;
        // Walks down to the parent of the last key, since a node is replaced through its
        // container.
        foreach (var k in keys[..^1]) node = int.TryParse(k, out int i) ? node![i] : node![k];
        var set = value == null ? null : System.Text.Json.Nodes.JsonNode.Parse(value);
        // An array index must already exist, while an object key is added if absent. That is how
        // the cases put in 'bar', 'rows.piano' and 'stepsPerBeat', which the fixture does not
        // have.
        if (int.TryParse(keys[^1], out int last)) node![last] = set;
        else node!.AsObject()[keys[^1]] = set;
        return root.ToJsonString();
    }

    /// <summary>
    /// Loads a bank from JSON text by way of a temporary content directory. The directory is
    /// deleted even when the load throws, as it does in the error cases, and it is gone by the time
    /// the caller uses the bank.
    /// </summary>
    private static MusicBank LoadFrom(string json)
    {
        var dir = GameHarness.NewDir();
        try
        {
            // WriteAllText does not create missing directories, so config has to be made first.
            Directory.CreateDirectory(Path.Combine(dir, "config"));
            File.WriteAllText(Path.Combine(dir, "config", "music.json"), json);
            return MusicBank.Load(new ContentLoader(dir));
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    /// <summary>
    /// Each row holds the path to change, the JSON to put there and a piece of the expected
    /// message. Most pieces name the entry and field, so a load that fails for a different reason
    /// does not pass.
    /// </summary>
    [Theory]
    [InlineData("tracks.song.sections.verse.bar", "4", "unknown key 'bar'")]
    [InlineData("tracks.song.form.1", "\"bridge\"", "entry 'song', field 'form': no section named 'bridge'")]
    [InlineData("tracks.song.form", "[]", "entry 'song', field 'form'")]
    [InlineData("tracks.song.sections", "{}", "entry 'song', field 'sections'")]
    [InlineData("tracks.song.bpm", "0", "entry 'song', field 'bpm'")]
    [InlineData("tracks.song.stepsPerBeat", "0", "entry 'song', field 'stepsPerBeat'")]
    [InlineData("tracks.song.beatsPerBar", "0", "entry 'song', field 'beatsPerBar'")]
    [InlineData("tracks.song.sections.verse.bars", "0", "entry 'song/verse', field 'bars'")]
    [InlineData("tracks.song.sections.verse.rows.bass", "\"C3 - G2\"", "entry 'song/verse', field 'rows.bass': 3 steps do not fit")]
    [InlineData("tracks.song.sections.verse.rows.bass", "\" | \"", "entry 'song/verse', field 'rows.bass': 0 steps")]
    [InlineData("tracks.song.sections.verse.rows.bass", "\"- C3\"", "entry 'song/verse', field 'rows.bass': a row cannot start by holding")]
    [InlineData("tracks.song.sections.verse.rows.bass", "\"C3 H2\"", "'H2' is not a note")]
    [InlineData("tracks.song.sections.verse.rows.piano", "\"C4\"", "entry 'song/verse', field 'rows.piano': no voice named 'piano'")]
    [InlineData("tracks.song.sections.verse.rows.drums", "\"k s\"", "entry 'song/verse', field 'rows.drums': 's' is not")]
    [InlineData("tracks.song.variation.fill", "\"k k\"", "entry 'song', field 'variation.fill': a fill is one bar of 8 steps")]
    [InlineData("tracks.song.variation.octave.0", "\"lead\"", "entry 'song', field 'variation.octave': no voice named 'lead'")]
    [InlineData("tracks.song.voices.1.name", "\"bass\"", "entry 'song', field 'voices 'bass'': two voices share")]
    [InlineData("tracks.song.voices.0.wave", "\"organ\"", "field 'voices 'bass'.wave': unknown wave 'organ'")]
    [InlineData("tracks.song.voices.0.freq", "0", "field 'voices 'bass'.freq'")]
    [InlineData("tracks.song.sections.break.bars", "200", "a track may last at most 300 seconds")]
    [InlineData("kit.1.key", "\"k\"", "entry 'kit 'hat'', field 'key'")]
    [InlineData("kit.0.layers.0.duration", "0", "entry 'kit 'kick'', field 'duration'")]
    [InlineData("kit", "[]", "field 'voices 'drums'.drums': a drum voice needs the file's kit")]
    [InlineData("menu.tracks.0", "\"hymn\"", "entry 'menu', field 'tracks': no track named 'hymn'")]
    public void ABrokenTrackStopsTheLoadNamingTheFileEntryAndField(string path, string value, string expected)
    {
        // Loading the untouched fixture first shows that the later failure comes from the one
        // changed value. Its verse, break and verse take 8 + 16 + 8 = 32 steps, the same as 3 * 8
        // + 8.
        var bank = LoadFrom(Fixture);
        Assert.Equal(3 * 8 + 8, bank.arrangements["song"].totalSteps);
        var e = Assert.Throws<ContentException>(() => LoadFrom(Broken(path, value)));
        Assert.Contains("config/music.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AMapLoadCrossFadesToGameplayMusicAndTheResultFadesItOut()
    {
        using var h = new GameHarness();
        h.Step(2);
        var music = MusicSystem.i;
        Assert.Same(music.gameplayPlaylist, music.currentPlaylist);
        Assert.Contains(music.lastClip, music.gameplayPlaylist.Clips);
        // Kept because nextAudiosource will point to another source after the next request, and
        // this one must then be seen to stop.
        var playing = music.nextAudiosource!;
        Assert.True(playing.isPlaying);
        Assert.Same(h.app.content.musicGroup, playing.outputAudioMixerGroup);
        // Long enough for the fade-in to end, so the source must have reached the playlist's
        // volume.
        h.StepSeconds(0.5f);
        Assert.Equal(music.gameplayPlaylist.Volume, playing.volume, 3);

        // The next request plays the other track and fades the first out.
        var first = music.lastClip;
        music.PlayRandom(music.tweenTime);
        Assert.NotSame(first, music.lastClip);
        Assert.NotSame(playing, music.nextAudiosource);
        h.StepSeconds(0.5f);
        Assert.False(playing.isPlaying);
        Assert.Equal(music.gameplayPlaylist.Volume, music.nextAudiosource!.volume, 3);
        Assert.Equal("gameplay", h.app.Report()["musicPlaylist"]);

        // Holds on to the source, because MusicSystem drops both of its references once the
        // fade-out is over.
        var sounding = music.nextAudiosource;
        GameSystem.i.SetGameState(EGameState.Finish);
        h.StepSeconds(0.8f);
        // The margin of 0.01 at both ends shows a fade still under way after 0.8 s; by 1.7 s it
        // must be finished.
        Assert.InRange(sounding.volume, 0.01f, music.gameplayPlaylist.Volume - 0.01f);
        h.StepSeconds(0.9f);
        Assert.Equal(0f, sounding.volume, 3);
        Assert.Null(music.nextAudiosource);
        Assert.Null(music.previousAudiosource);
        Assert.Null(h.app.Report()["musicPlaylist"]);
        music.PlayRandom(music.tweenTime); // no sources left: nothing plays, nothing breaks
    }

    [Fact]
    public void ThePlayerPastTheFirstMapsHearsTheMenuListAndAOneClipListKeepsItsTrack()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var music = MusicSystem.i;
        Assert.Same(music.menuPlaylist, music.currentPlaylist);
        Assert.Equal("menu", h.app.Report()["musicPlaylist"]);

        // Swaps in a list with a single clip and forgets the last one, so the first request is
        // free to start it.
        var only = music.menuPlaylist.Clips[0];
        music.currentPlaylist = new Playlist { Name = "one", Clips = [only], Volume = 0.3f };
        music.lastClip = null;
        music.PlayRandom(0.4f);
        Assert.Same(only, music.lastClip);
        var source = music.nextAudiosource;
        // With no other track to choose, a second request must keep the same source playing and
        // not restart it or fade it into itself.
        music.PlayRandom(0.4f);
        Assert.Same(source, music.nextAudiosource);
        Assert.True(source!.isPlaying);
    }

    [Fact]
    public void TheMusicSwitchSilencesTheMusicGroup()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        // The volume is read from the mixer group and not from the source, because the switch
        // silences the group that the music plays through.
        Assert.Equal(1f, MusicSystem.i.nextAudiosource!.outputAudioMixerGroup!.LinearVolume());
        UiTestDriver.Click(h.rt, "Settings Button");
        h.StepSeconds(0.5f);
        UiTestDriver.Click(h.rt, "Music Switch");
        // One frame passes between the click on the switch and the reading of the group's volume.
        h.Step();
        Assert.Equal(0f, MusicSystem.i.nextAudiosource!.outputAudioMixerGroup!.LinearVolume());
    }
}

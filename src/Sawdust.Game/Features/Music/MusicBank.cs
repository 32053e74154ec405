using System.Text.RegularExpressions;
using Sawdust.Engine.Audio;

namespace Sawdust.Game;

/// <summary>One voice of a track: a wave and a row of steps ("C4" starts a note, "-" holds it, "." rests, "x" hits the voice's own pitch).</summary>
public sealed class MusicVoice
{
    public string wave = "triangle";
    public float volume = 0.2f;
    public float attack = 0.01f;
    public float release = 0.08f;
    /// <summary>Space-separated steps; "|" marks bars for the eye and is skipped.</summary>
    public string notes = "";
    /// <summary>Pitch of an "x" step, in Hz.</summary>
    public float freq = 440f;
    /// <summary>End pitch of every note as a share of its start (a kick drum falls, say); 1 keeps it.</summary>
    public float sweep = 1f;
    /// <summary>Fixed length of every note in seconds (drums); 0 holds a note until its next step.</summary>
    public float hit;
    public float vibrato;
    public float vibratoRate = 5f;
    public float smooth;
}

public sealed class MusicTrack
{
    public float bpm = 100f;
    /// <summary>Steps in one beat (2: every step is an eighth note).</summary>
    public int stepsPerBeat = 2;
    public List<MusicVoice> voices = new();
}

/// <summary>One list of tracks: the volume they fade in to and whether they loop.</summary>
public sealed class PlaylistData
{
    public float volume = 0.5f;
    public bool loop = true;
    public List<string> tracks = new();
}

/// <summary>content/config/music.json: the two playlists, the fade time and the tracks.</summary>
public sealed class MusicFile
{
    public float tweenTime = 0.4f;
    public PlaylistData menu = new();
    public PlaylistData gameplay = new();
    public Dictionary<string, MusicTrack> tracks = new();
}

/// <summary>The music, synthesised at start from content/config/music.json with the same synth as the sounds.</summary>
public sealed class MusicBank
{
    public const string Name = "music";
    public MusicFile file { get; }
    public IReadOnlyList<AudioClip> menuClips { get; }
    public IReadOnlyList<AudioClip> gameplayClips { get; }

    private static readonly Regex NotePattern = new(@"^([A-Ga-g])([#b]?)(-?\d)$", RegexOptions.Compiled);

    private MusicBank(MusicFile file, List<AudioClip> menu, List<AudioClip> gameplay)
    {
        this.file = file;
        menuClips = menu;
        gameplayClips = gameplay;
    }

    public static MusicBank Load(ContentLoader loader)
    {
        var file = loader.LoadConfig<MusicFile>(Name);
        file.tracks ??= new();
        ContentLoader.Check(file.tweenTime >= 0 && float.IsFinite(file.tweenTime), Name, "tweenTime", "tweenTime", "must be 0 or more");
        var clips = new Dictionary<string, AudioClip>();
        int seed = 101;
        foreach (var (name, track) in file.tracks) clips[name] = Synthesize(name, track, seed++);
        return new MusicBank(file, Playlist("menu", file.menu, clips), Playlist("gameplay", file.gameplay, clips));
    }

    private static List<AudioClip> Playlist(string entry, PlaylistData? list, Dictionary<string, AudioClip> clips)
    {
        ContentLoader.Check(list != null, Name, entry, entry, "the playlist is missing");
        ContentLoader.Check(list!.volume is >= 0 and <= 1, Name, entry, "volume", "must be from 0 to 1");
        list.tracks ??= new();
        var result = new List<AudioClip>();
        foreach (var t in list.tracks)
        {
            ContentLoader.Check(clips.TryGetValue(t, out var clip), Name, entry, "tracks", $"no track named '{t}'");
            result.Add(clip!);
        }
        return result;
    }

    /// <summary>A frequency in Hz from a note name such as "A4", "C#5" or "Bb2"; false for anything else.</summary>
    public static bool TryNote(string token, out float hz)
    {
        hz = 0;
        var m = NotePattern.Match(token);
        if (!m.Success) return false;
        int semis = char.ToUpperInvariant(m.Groups[1].Value[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, _ => 11 };
        if (m.Groups[2].Value == "#") semis++;
        else if (m.Groups[2].Value == "b") semis--;
        int midi = (int.Parse(m.Groups[3].Value) + 1) * 12 + semis;
        hz = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    public static AudioClip Synthesize(string name, MusicTrack track, int seed)
    {
        ContentLoader.Check(track.bpm is > 20 and <= 400, Name, name, "bpm", "must be above 20 and at most 400");
        ContentLoader.Check(track.stepsPerBeat is >= 1 and <= 8, Name, name, "stepsPerBeat", "must be from 1 to 8");
        ContentLoader.Check(track.voices is { Count: > 0 }, Name, name, "voices", "a track needs at least one voice");
        float step = 60f / track.bpm / track.stepsPerBeat;
        var rows = track.voices.Select(v => (v.notes ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|").ToArray()).ToList();
        int steps = rows.Max(r => r.Length);
        ContentLoader.Check(steps > 0, Name, name, "notes", "the track has no steps");
        float length = steps * step;
        ContentLoader.Check(length <= 60, Name, name, "notes", "a track may last at most 60 seconds");
        // A silent layer spans the whole loop, so the clip ends exactly on its last step.
        var def = new SoundDef { loop = false, layers = { new SynthLayer { wave = "sine", freq = [440f], duration = length, volume = 0, attack = 0, release = 0 } } };
        for (int v = 0; v < rows.Count; v++)
        {
            var voice = track.voices[v];
            ContentLoader.Check(voice.wave is "sine" or "triangle" or "square" or "saw" or "noise", Name, name, "wave", $"unknown wave '{voice.wave}'");
            ContentLoader.Check(voice.freq > 0 && voice.sweep > 0, Name, name, "freq", "freq and sweep must be above 0");
            var row = rows[v];
            for (int s = 0; s < row.Length; s++)
            {
                string token = row[s];
                if (token is "-" or ".") continue;
                float hz;
                if (token is "x" or "X") hz = voice.freq;
                else ContentLoader.Check(TryNote(token, out hz), Name, name, "notes", $"'{token}' is not a note (C4, F#3, Bb2), '-', '.' or 'x'");
                int held = 1;
                while (s + held < row.Length && row[s + held] == "-") held++;
                float duration = voice.hit > 0 ? voice.hit : held * step;
                duration = MathF.Min(duration, length - s * step);
                def.layers.Add(new SynthLayer
                {
                    wave = voice.wave,
                    freq = [hz, hz * voice.sweep],
                    delay = s * step,
                    duration = duration,
                    attack = voice.attack,
                    release = MathF.Min(voice.release, duration),
                    volume = voice.volume * (token == "X" ? 1.4f : 1f),
                    vibrato = voice.vibrato,
                    vibratoRate = voice.vibratoRate,
                    smooth = voice.smooth,
                });
            }
        }
        // Made on first play: tests and headless runs never pay for the synthesis.
        return new AudioClip(name, (int)(length * SoundBank.Rate), 1, SoundBank.Rate, () => SoundBank.Synthesize(name, def, seed).samples);
    }
}

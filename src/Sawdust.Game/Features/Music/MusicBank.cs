using System.Text.RegularExpressions;
using Sawdust.Engine.Audio;

namespace Sawdust.Game.Music;

/// <summary>
/// One voice of a track. A tuned voice plays steps of notes ("C4" starts a note, "-" holds it, "." rests, "x" hits
/// the voice's own pitch, "X" harder); a drum voice plays the kit's keys ("k", "s", "h" and "kh" together, upper case harder).
/// </summary>
public sealed class MusicVoice
{
    public string name = "";
    /// <summary>Plays the kit instead of its own wave.</summary>
    public bool drums;
    public string wave = "triangle";
    public float volume = 0.2f;
    public float attack = 0.01f;
    public float release = 0.08f;
    /// <summary>Pitch of an "x" step, in Hz.</summary>
    public float freq = 440f;
    /// <summary>End pitch of every note as a share of its start (a kick drum falls, say); 1 keeps it.</summary>
    public float sweep = 1f;
    /// <summary>Fixed length of every note in seconds; 0 holds a note until its next step.</summary>
    public float hit;
    public float vibrato;
    public float vibratoRate = 5f;
    public float smooth;
}

/// <summary>A stretch of a track: its length in bars and a row of steps per voice that plays in it.</summary>
public sealed class MusicSection
{
    public int bars = 4;
    /// <summary>Voice name to space-separated steps ("|" marks bars for the eye and is skipped). A row shorter than
    /// the section repeats; a voice without a row rests.</summary>
    public Dictionary<string, string> rows = new();
}

/// <summary>What changes when a section comes round again, picked from the track's seed.</summary>
public sealed class MusicVariation
{
    /// <summary>One bar of drum steps that may replace the drum voice's last bar of a repeat.</summary>
    public string fill = "";
    /// <summary>Voices that may play a repeat an octave up.</summary>
    public List<string> octave = new();
    /// <summary>Voices that may sit out the first half of a repeat.</summary>
    public List<string> dropout = new();
}

public sealed class MusicTrack
{
    public float bpm = 100f;
    /// <summary>Steps in one beat (2: every step is an eighth note).</summary>
    public int stepsPerBeat = 2;
    public int beatsPerBar = 4;
    /// <summary>Seeds the variations and the noise of the track.</summary>
    public int seed = 1;
    public List<MusicVoice> voices = new();
    public Dictionary<string, MusicSection> sections = new();
    /// <summary>Section names in playing order; a name may come back.</summary>
    public List<string> form = new();
    public MusicVariation variation = new();
}

/// <summary>One drum of the kit: the key that plays it and its synthesised layers.</summary>
public sealed class MusicDrum
{
    public string name = "";
    public string key = "";
    public List<SynthLayer> layers = new();
}

/// <summary>One list of tracks: the volume they fade in to and whether they loop.</summary>
public sealed class PlaylistData
{
    public float volume = 0.5f;
    public bool loop = true;
    public List<string> tracks = new();
}

/// <summary>content/config/music.json: the two playlists, the fade time, the drum kit and the tracks.</summary>
public sealed class MusicFile
{
    public float tweenTime = 0.4f;
    public List<MusicDrum> kit = new();
    public PlaylistData menu = new();
    public PlaylistData gameplay = new();
    public Dictionary<string, MusicTrack> tracks = new();
}

/// <summary>One played section of a track: where it starts and what was varied on this pass.</summary>
public sealed record MusicPass(string section, int index, int startStep, int steps, float start, float length, IReadOnlyList<string> changes);

/// <summary>One note or drum hit: its step, the voice (or kit drum) and pitch, its length and loudness, and its pass.</summary>
public readonly record struct MusicEvent(int step, int voice, int drum, float hz, float duration, float volume, int pass);

/// <summary>A track laid out in time: the passes of its form and every event, ready to render.</summary>
public sealed class MusicArrangement
{
    public required string name;
    public required MusicTrack track;
    public required float stepSeconds;
    public required int totalSteps;
    public required List<MusicPass> passes;
    public required List<MusicEvent> events;
    public float length => totalSteps * stepSeconds;
}

/// <summary>The music, synthesised from content/config/music.json with the same synth as the sounds.</summary>
public sealed class MusicBank
{
    public const string Name = "music";
    /// <summary>Longest track in seconds.</summary>
    public const float MaxLength = 300f;
    public MusicFile file { get; }
    public IReadOnlyList<AudioClip> menuClips { get; }
    public IReadOnlyList<AudioClip> gameplayClips { get; }
    public IReadOnlyDictionary<string, MusicArrangement> arrangements { get; }

    private static readonly Regex NotePattern = new(@"^([A-Ga-g])([#b]?)(-?\d)$", RegexOptions.Compiled);

    private MusicBank(MusicFile file, Dictionary<string, MusicArrangement> arrangements, List<AudioClip> menu, List<AudioClip> gameplay)
    {
        this.file = file;
        this.arrangements = arrangements;
        menuClips = menu;
        gameplayClips = gameplay;
    }

    public static MusicBank Load(ContentLoader loader) => Build(loader.LoadConfig<MusicFile>(Name));

    /// <summary>Checks the whole file and lays out every track; the samples are made only when a clip is first played.</summary>
    public static MusicBank Build(MusicFile file)
    {
        file.tracks ??= new();
        file.kit ??= new();
        ContentLoader.Check(file.tweenTime >= 0 && float.IsFinite(file.tweenTime), Name, "tweenTime", "tweenTime", "must be 0 or more");
        var kit = CheckKit(file.kit);
        var arrangements = new Dictionary<string, MusicArrangement>();
        var clips = new Dictionary<string, AudioClip>();
        foreach (var (name, track) in file.tracks)
        {
            ContentLoader.Check(track != null, Name, name, name, "the track is empty");
            var arrangement = Arrange(name, track!, file.kit);
            arrangements[name] = arrangement;
            clips[name] = new AudioClip(name, (int)(arrangement.length * SoundBank.Rate), 1, SoundBank.Rate, () => Render(arrangement, kit, out _));
        }
        return new MusicBank(file, arrangements, Playlist("menu", file.menu, clips), Playlist("gameplay", file.gameplay, clips));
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

    private static bool KnownWave(string? wave) => wave is "sine" or "triangle" or "square" or "saw" or "noise";

    private static List<AudioClip> CheckKit(List<MusicDrum> kit)
    {
        var keys = new HashSet<char>();
        var result = new List<AudioClip>();
        for (int i = 0; i < kit.Count; i++)
        {
            var d = kit[i];
            string entry = $"kit[{i}]";
            ContentLoader.Check(d != null && !string.IsNullOrEmpty(d.name), Name, entry, "name", "a drum needs a name");
            entry = $"kit '{d!.name}'";
            ContentLoader.Check(d.key is { Length: 1 } && char.IsLower(d.key[0]), Name, entry, "key", "one lower-case letter");
            ContentLoader.Check(keys.Add(d.key[0]), Name, entry, "key", $"'{d.key}' plays another drum already");
            ContentLoader.Check(d.layers is { Count: > 0 }, Name, entry, "layers", "a drum needs at least one layer");
            foreach (var l in d.layers)
            {
                ContentLoader.Check(l.duration > 0 && l.duration <= 2, Name, entry, "duration", "must be above 0 and at most 2 seconds");
                ContentLoader.Check(l.delay >= 0 && l.attack >= 0 && l.release >= 0, Name, entry, "delay", "delay, attack and release must be 0 or more");
                ContentLoader.Check(l.freq is { Length: 1 or 2 } && l.freq.All(f => f > 0), Name, entry, "freq", "one or two positive frequencies");
                ContentLoader.Check(KnownWave(l.wave), Name, entry, "wave", $"unknown wave '{l.wave}'");
            }
            result.Add(SoundBank.Synthesize(d.name, new SoundDef { layers = d.layers }, 500 + i));
        }
        return result;
    }

    private static string[] Steps(string? row) => (row ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|").ToArray();

    /// <summary>Kit drums of a drum step ("kh": kick and hat), or null when a letter is no drum's key.</summary>
    private static List<int>? Drums(string token, List<MusicDrum> kit)
    {
        var result = new List<int>();
        foreach (char c in token)
        {
            int d = kit.FindIndex(k => k.key[0] == char.ToLowerInvariant(c));
            if (d < 0) return null;
            result.Add(d);
        }
        return result;
    }

    /// <summary>Checks a track and lays out its form, with the changes of every repeat drawn from its seed.</summary>
    public static MusicArrangement Arrange(string name, MusicTrack track, List<MusicDrum> kit)
    {
        ContentLoader.Check(float.IsFinite(track.bpm) && track.bpm is > 20 and <= 400, Name, name, "bpm", "must be above 20 and at most 400");
        ContentLoader.Check(track.stepsPerBeat is >= 1 and <= 8, Name, name, "stepsPerBeat", "must be from 1 to 8");
        ContentLoader.Check(track.beatsPerBar is >= 1 and <= 16, Name, name, "beatsPerBar", "must be from 1 to 16");
        ContentLoader.Check(track.voices is { Count: > 0 }, Name, name, "voices", "a track needs at least one voice");
        track.sections ??= new();
        track.form ??= new();
        track.variation ??= new();
        var voiceIndex = new Dictionary<string, int>();
        for (int v = 0; v < track.voices.Count; v++)
        {
            var voice = track.voices[v];
            ContentLoader.Check(voice != null && !string.IsNullOrEmpty(voice.name), Name, name, $"voices[{v}].name", "a voice needs a name");
            string field = $"voices '{voice!.name}'";
            ContentLoader.Check(voiceIndex.TryAdd(voice.name, v), Name, name, field, "two voices share the name");
            ContentLoader.Check(voice.volume is >= 0 and <= 1, Name, name, $"{field}.volume", "must be from 0 to 1");
            ContentLoader.Check(voice.attack >= 0 && voice.release >= 0 && voice.hit is >= 0 and <= 4, Name, name, $"{field}.attack", "attack and release must be 0 or more, hit from 0 to 4 seconds");
            if (voice.drums) ContentLoader.Check(kit.Count > 0, Name, name, $"{field}.drums", "a drum voice needs the file's kit");
            else
            {
                ContentLoader.Check(KnownWave(voice.wave), Name, name, $"{field}.wave", $"unknown wave '{voice.wave}'");
                ContentLoader.Check(voice.freq > 0 && voice.sweep > 0, Name, name, $"{field}.freq", "freq and sweep must be above 0");
            }
        }
        ContentLoader.Check(track.form.Count > 0, Name, name, "form", "a track needs at least one section in its form");
        ContentLoader.Check(track.sections.Count > 0, Name, name, "sections", "a track needs at least one section");

        int barSteps = track.stepsPerBeat * track.beatsPerBar;
        float step = 60f / track.bpm / track.stepsPerBeat;
        var rows = new Dictionary<string, string[][]>();
        foreach (var (sname, section) in track.sections)
        {
            string entry = $"{name}/{sname}";
            ContentLoader.Check(section != null, Name, entry, sname, "the section is empty");
            ContentLoader.Check(section!.bars is >= 1 and <= 256, Name, entry, "bars", "must be from 1 to 256");
            section.rows ??= new();
            int steps = section.bars * barSteps;
            var byVoice = new string[track.voices.Count][];
            foreach (var (vname, row) in section.rows)
            {
                ContentLoader.Check(voiceIndex.TryGetValue(vname, out int v), Name, entry, $"rows.{vname}", $"no voice named '{vname}'");
                var tokens = Steps(row);
                ContentLoader.Check(tokens.Length > 0 && steps % tokens.Length == 0, Name, entry, $"rows.{vname}",
                    $"{tokens.Length} steps do not fit the section's {steps} (the row must have a whole share of them)");
                CheckRow(tokens, track.voices[v], kit, entry, $"rows.{vname}");
                byVoice[v] = tokens;
            }
            rows[sname] = byVoice;
        }
        var fill = Steps(track.variation.fill);
        int drumVoice = track.voices.FindIndex(v => v.drums);
        if (fill.Length > 0)
        {
            ContentLoader.Check(drumVoice >= 0, Name, name, "variation.fill", "a fill needs a drum voice");
            ContentLoader.Check(fill.Length == barSteps, Name, name, "variation.fill", $"a fill is one bar of {barSteps} steps, not {fill.Length}");
            CheckRow(fill, track.voices[drumVoice], kit, name, "variation.fill");
        }
        foreach (var (field, list) in new[] { ("variation.octave", track.variation.octave), ("variation.dropout", track.variation.dropout) })
            foreach (var v in list ?? new())
                ContentLoader.Check(voiceIndex.ContainsKey(v), Name, name, field, $"no voice named '{v}'");

        int totalSteps = 0;
        foreach (var s in track.form)
        {
            ContentLoader.Check(s != null && track.sections.ContainsKey(s), Name, name, "form", $"no section named '{s}'");
            totalSteps += track.sections[s!].bars * barSteps;
        }
        ContentLoader.Check(totalSteps * step <= MaxLength, Name, name, "form", $"a track may last at most {MaxLength} seconds, this one {totalSteps * step:0.#}");

        var rng = new System.Random(track.seed);
        var seen = new Dictionary<string, int>();
        var passes = new List<MusicPass>();
        var events = new List<MusicEvent>();
        int at = 0;
        foreach (var sname in track.form)
        {
            var section = track.sections[sname];
            int steps = section.bars * barSteps;
            var byVoice = rows[sname];
            var changes = new List<string>();
            int times = seen.GetValueOrDefault(sname);
            seen[sname] = times + 1;
            if (times > 0) changes = Vary(track, byVoice, voiceIndex, fill.Length > 0 && drumVoice >= 0 && byVoice[drumVoice] != null, rng);
            int pass = passes.Count;
            passes.Add(new MusicPass(sname, pass, at, steps, at * step, steps * step, changes));
            for (int v = 0; v < byVoice.Length; v++)
            {
                if (byVoice[v] == null) continue;
                var voice = track.voices[v];
                var cells = Enumerable.Range(0, steps).Select(s => byVoice[v][s % byVoice[v].Length]).ToArray();
                if (voice.drums && changes.Contains("fill")) Array.Copy(fill, 0, cells, steps - barSteps, barSteps);
                int from = changes.Contains("dropout:" + voice.name) ? steps / 2 : 0;
                float shift = changes.Contains("octave:" + voice.name) ? 2f : 1f;
                for (int s = from; s < steps; s++)
                {
                    string token = cells[s];
                    if (token is "-" or ".") continue;
                    float accent = (voice.drums ? token.Any(char.IsUpper) : token == "X") ? 1.4f : 1f;
                    if (voice.drums)
                    {
                        foreach (int d in Drums(token, kit)!)
                            events.Add(new MusicEvent(at + s, v, d, 0, 0, voice.volume * accent, pass));
                        continue;
                    }
                    float hz = token is "x" or "X" ? voice.freq : NoteHz(token);
                    int held = 1;
                    while (s + held < steps && cells[s + held] == "-") held++;
                    float duration = voice.hit > 0 ? voice.hit : held * step;
                    events.Add(new MusicEvent(at + s, v, -1, hz * shift, duration, voice.volume * accent, pass));
                }
            }
            at += steps;
        }
        return new MusicArrangement { name = name, track = track, stepSeconds = step, totalSteps = totalSteps, passes = passes, events = events };
    }

    private static float NoteHz(string token)
    {
        TryNote(token, out var hz);
        return hz;
    }

    private static void CheckRow(string[] tokens, MusicVoice voice, List<MusicDrum> kit, string entry, string field)
    {
        for (int i = 0; i < tokens.Length; i++)
        {
            string t = tokens[i];
            if (t == ".") continue;
            if (voice.drums)
            {
                ContentLoader.Check(t.Length <= 4 && Drums(t, kit) != null, Name, entry, field,
                    $"'{t}' is not a rest '.' or the keys of the kit's drums ({string.Join(", ", kit.Select(k => k.key))})");
                continue;
            }
            if (t == "-")
            {
                ContentLoader.Check(i > 0, Name, entry, field, "a row cannot start by holding '-'");
                continue;
            }
            ContentLoader.Check(t is "x" or "X" || TryNote(t, out _), Name, entry, field, $"'{t}' is not a note (C4, F#3, Bb2), '-', '.' or 'x'");
        }
    }

    /// <summary>One or two changes for a repeat, drawn among those that alter this section.</summary>
    private static List<string> Vary(MusicTrack track, string[][] byVoice, Dictionary<string, int> voiceIndex, bool canFill, System.Random rng)
    {
        bool Plays(string voice) => byVoice[voiceIndex[voice]] is { } row && row.Any(t => t is not ("." or "-"));
        var options = new List<string>();
        if (canFill) options.Add("fill");
        options.AddRange(track.variation.octave.Where(Plays).Where(v => !track.voices[voiceIndex[v]].drums).Select(v => "octave:" + v));
        options.AddRange(track.variation.dropout.Where(Plays).Select(v => "dropout:" + v));
        var picked = new List<string>();
        int count = Math.Min(options.Count, 1 + rng.Next(2));
        for (int i = 0; i < count; i++)
        {
            int k = rng.Next(options.Count);
            picked.Add(options[k]);
            options.RemoveAt(k);
        }
        return picked;
    }

    /// <summary>
    /// The track's samples. Equal notes are synthesised once and mixed where they play; a note that runs past the end
    /// wraps to the start, so the loop joins without a cut. The peak is the loudest sample before the final clamp.
    /// </summary>
    public static float[] Render(MusicArrangement a, IReadOnlyList<AudioClip> kit, out float peak)
    {
        int frames = (int)(a.length * SoundBank.Rate);
        var buf = new float[Math.Max(1, frames)];
        var notes = new Dictionary<(int voice, float hz, float duration), float[]>();
        foreach (var e in a.events)
        {
            float[] samples;
            float gain = e.volume;
            if (e.drum >= 0) samples = kit[e.drum].samples;
            else
            {
                var voice = a.track.voices[e.voice];
                if (!notes.TryGetValue((e.voice, e.hz, e.duration), out samples!))
                {
                    var layer = new SynthLayer
                    {
                        wave = voice.wave, freq = [e.hz, e.hz * voice.sweep], duration = e.duration, attack = voice.attack,
                        release = MathF.Min(voice.release, e.duration), volume = 1f, vibrato = voice.vibrato, vibratoRate = voice.vibratoRate, smooth = voice.smooth,
                    };
                    samples = SoundBank.Synthesize(voice.name, new SoundDef { layers = { layer } }, a.track.seed * 31 + e.voice).samples;
                    notes[(e.voice, e.hz, e.duration)] = samples;
                }
            }
            int start = (int)(e.step * a.stepSeconds * SoundBank.Rate);
            for (int i = 0; i < samples.Length; i++)
            {
                int at = start + i;
                if (at >= buf.Length) at %= buf.Length;
                buf[at] += samples[i] * gain;
            }
        }
        peak = 0;
        for (int s = 0; s < buf.Length; s++)
        {
            peak = MathF.Max(peak, MathF.Abs(buf[s]));
            buf[s] = Math.Clamp(buf[s], -1f, 1f);
        }
        return buf;
    }

    /// <summary>The samples of a track of the file with its peak, for checks and tools.</summary>
    public float[] Render(string track, out float peak) => Render(arrangements[track], CheckKit(file.kit), out peak);
}

using Sawdust.Engine.Audio;

namespace Sawdust.Game.Content;

/// <summary>One synthesised layer of a sound.</summary>
public sealed class SynthLayer
{
    /// <summary>sine, triangle, square, saw or noise.</summary>
    public string wave = "sine";
    /// <summary>Start and end frequency in Hz (an exponential sweep).</summary>
    public float[] freq = [440f, 440f];
    public float duration = 0.1f;
    public float delay;
    public float attack = 0.005f;
    public float release = 0.05f;
    public float volume = 0.5f;
    /// <summary>Vibrato depth (share of the frequency) and rate in Hz.</summary>
    public float vibrato;
    public float vibratoRate = 8f;
    /// <summary>0..1: how much a noise layer is smoothed (low-passed).</summary>
    public float smooth;
}

public sealed class SoundDef
{
    public List<SynthLayer> layers = new();
    public bool loop;
}

/// <summary>The game's sounds, synthesised at start from content/config/sounds.json.</summary>
public sealed class SoundBank
{
    public const int Rate = 44100;
    private readonly Dictionary<string, AudioClip> _clips = new();

    public IReadOnlyDictionary<string, AudioClip> clips => _clips;

    public static SoundBank Load(ContentLoader loader, int seed = 7)
    {
        var defs = loader.LoadConfig<Dictionary<string, SoundDef>>("sounds");
        var bank = new SoundBank();
        foreach (var (name, def) in defs)
        {
            ContentLoader.Check(def.layers is { Count: > 0 }, "sounds", name, "layers", "a sound needs at least one layer");
            foreach (var l in def.layers)
            {
                ContentLoader.Check(l.duration > 0 && l.duration <= 30, "sounds", name, "duration", "must be above 0 and at most 30 seconds");
                ContentLoader.Check(l.freq is { Length: 1 or 2 } && l.freq.All(f => f > 0), "sounds", name, "freq", "one or two positive frequencies");
                ContentLoader.Check(l.wave is "sine" or "triangle" or "square" or "saw" or "noise", "sounds", name, "wave", $"unknown wave '{l.wave}'");
            }
            bank._clips[name] = Synthesize(name, def, seed++);
        }
        return bank;
    }

    /// <summary>The clip of that name; null for no name. A name that is not defined is a data error, not silence.</summary>
    public AudioClip? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return _clips.TryGetValue(name, out var c) ? c : throw new ContentException($"no sound '{name}' in config/sounds.json.");
    }

    public static AudioClip Synthesize(string name, SoundDef def, int seed)
    {
        float total = def.layers.Max(l => l.delay + l.duration);
        var buf = new float[Math.Max(1, (int)(total * Rate))];
        var rng = new System.Random(seed);
        foreach (var l in def.layers)
        {
            int start = (int)(l.delay * Rate);
            int n = (int)(l.duration * Rate);
            float f0 = l.freq[0], f1 = l.freq.Length > 1 ? l.freq[1] : l.freq[0];
            bool sweeps = f1 != f0;
            int kind = l.wave switch { "sine" => 0, "triangle" => 1, "square" => 2, "saw" => 3, _ => 4 };
            float lp = 0;
            // A smoothed layer of a loop runs once unheard first, so its filter starts where it ends;
            // its noise repeats on the second run for the same reason.
            int noiseSeed = def.loop ? rng.Next() : 0;
            for (int pass = def.loop && l.smooth > 0 ? 0 : 1; pass < 2; pass++)
            {
                var noise = def.loop ? new System.Random(noiseSeed) : rng;
                double phase = 0;
                for (int s = 0; s < n && start + s < buf.Length; s++)
                {
                    float t = s / (float)Rate;
                    float k = n <= 1 ? 0 : s / (float)(n - 1);
                    float f = sweeps ? f0 * MathF.Pow(f1 / f0, k) : f0;
                    if (l.vibrato > 0) f *= 1f + l.vibrato * MathF.Sin(2 * MathF.PI * l.vibratoRate * t);
                    phase += f / Rate;
                    float p = (float)(phase - Math.Floor(phase));
                    float v = kind switch
                    {
                        0 => MathF.Sin(2 * MathF.PI * p),
                        1 => 4f * MathF.Abs(p - 0.5f) - 1f,
                        2 => p < 0.5f ? 0.6f : -0.6f,
                        3 => (2f * p - 1f) * 0.7f,
                        _ => (float)(noise.NextDouble() * 2 - 1),
                    };
                    if (l.smooth > 0) { lp += (v - lp) * (1f - Math.Clamp(l.smooth, 0f, 0.98f)); v = lp; }
                    if (pass == 0) continue;
                    // No attack or release leaves the layer at full level from its first sample to its last (seamless loops).
                    float env = l.attack > 0 ? Math.Min(1f, t / l.attack) : 1f;
                    float tail = l.duration - t;
                    if (tail < l.release) env *= Math.Max(0f, tail / Math.Max(1e-4f, l.release));
                    buf[start + s] += v * env * l.volume;
                }
            }
        }
        for (int s = 0; s < buf.Length; s++) buf[s] = Math.Clamp(buf[s], -1f, 1f);
        return new AudioClip(name, buf, 1, Rate);
    }
}

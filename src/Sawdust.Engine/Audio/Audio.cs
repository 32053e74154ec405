using System.Numerics;

namespace Sawdust.Engine.Audio;

/// <summary>PCM sound data: interleaved float samples in [-1, 1], played as 16-bit PCM.</summary>
public sealed class AudioClip
{
    public string name { get; }
    /// <summary>
    /// The samples. A clip made from a generator makes them when they are first read; the game plays such a clip from
    /// <see cref="Pcm16"/>, so its floats are made only for checks and tools.
    /// </summary>
    public float[] samples => _samples ??= Fit(_generate?.Invoke() ?? []);
    public int channels { get; }
    public int frequency { get; }
    public int frames { get; }

    private float[]? _samples;
    private readonly Func<float[]>? _generate;
    private short[]? _pcm;
    private Task<short[]>? _preparing;
    /// <summary>Length in seconds.</summary>
    public float length => frames / (float)Math.Max(1, frequency);
    /// <summary>The backend's own handle, made on first play.</summary>
    public object? nativeHandle;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        _samples = samples;
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
        frames = samples.Length / this.channels;
    }

    /// <summary>
    /// A clip of a known length whose sound is made only when first needed (long synthesised music, say). It is kept
    /// as 16-bit PCM, half the size of its floats.
    /// </summary>
    public AudioClip(string name, int frames, int channels, int frequency, Func<float[]> generate)
    {
        this.name = name;
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
        this.frames = Math.Max(0, frames);
        _generate = generate;
    }

    /// <summary>Whether the sound exists yet, as floats or as 16-bit PCM.</summary>
    public bool isLoaded => _samples != null || _pcm != null || _preparing?.IsCompletedSuccessfully == true;

    /// <summary>Starts making a generated clip's 16-bit PCM on a worker thread; <see cref="Pcm16"/> waits for it. Once is enough.</summary>
    public void Prepare()
    {
        if (_generate == null || _pcm != null || _preparing != null) return;
        var generate = _generate;
        _preparing = Task.Run(() => ToPcm16(Fit(generate())));
    }

    /// <summary>
    /// The clip as 16-bit PCM, clipped, <see cref="frames"/> times <see cref="channels"/> long: what the device plays.
    /// A generated clip keeps this form (made on a worker by <see cref="Prepare"/>, or now); any other clip makes it anew.
    /// </summary>
    public short[] Pcm16()
    {
        if (_generate == null) return ToPcm16(samples.AsSpan(0, frames * channels));
        return _pcm ??= _preparing?.GetAwaiter().GetResult() ?? ToPcm16(_samples ?? Fit(_generate()));
    }

    /// <summary>Float samples in [-1, 1] as 16-bit PCM, clipped (NaN is silence).</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0f;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
    }

    private static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        ToPcm16(samples, pcm);
        return pcm;
    }

    private float[] Fit(float[] made)
    {
        int want = frames * channels;
        if (made.Length != want) Array.Resize(ref made, want);
        return made;
    }

    public override string ToString() => name;
}

/// <summary>A mixer group: its volume comes from an exposed parameter in decibels, times its parent's.</summary>
public sealed class AudioMixerGroup
{
    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    /// <summary>The exposed parameter that sets this group's attenuation, or null.</summary>
    public string? volumeParameter { get; }

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? volumeParameter)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        this.volumeParameter = volumeParameter;
    }

    public float LinearVolume()
    {
        float v = 1f;
        for (var g = this; g != null; g = g.parent)
            if (g.volumeParameter != null && audioMixer.GetFloat(g.volumeParameter, out var db)) v *= AudioMixer.DbToLinear(db);
        return v;
    }
}

/// <summary>A mixer with groups and exposed float parameters in decibels.</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _params = new();
    private readonly List<AudioMixerGroup> _groups = new();
    public string name { get; }
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    public AudioMixer(string name) { this.name = name; }

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null, string? volumeParameter = null)
    {
        var g = new AudioMixerGroup(this, groupName, parent, volumeParameter);
        _groups.Add(g);
        if (volumeParameter != null) _params.TryAdd(volumeParameter, 0f);
        return g;
    }

    public AudioMixerGroup? FindGroup(string groupName) => _groups.FirstOrDefault(g => g.name == groupName);

    /// <summary>Sets an exposed parameter; false when the mixer exposes no such parameter.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_params.ContainsKey(parameter)) return false;
        _params[parameter] = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value) => _params.TryGetValue(parameter, out value);

    /// <summary>-80 dB and below is silence.</summary>
    public static float DbToLinear(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>The sound device: plays voices of clips with a volume, pitch and pan.</summary>
public interface IAudioBackend : IDisposable
{
    int Play(AudioClip clip, float volume, float pitch, float pan, bool loop);
    void Set(int voice, float volume, float pitch, float pan);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>Called once a frame with the unscaled delta.</summary>
    void Update(float unscaledDt);
}

/// <summary>What the silent backend was asked to do.</summary>
public readonly record struct AudioCall(string action, string clip, float volume, float pitch, float pan, bool loop);

/// <summary>Plays nothing and records every call; voices end after their clip's length.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (AudioClip clip, double left, bool loop, float pitch)> _voices = new();
    private readonly List<AudioCall> _calls = new();
    private int _next;

    public IReadOnlyList<AudioCall> calls => _calls;
    public int playingCount => _voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        Record(new AudioCall("play", clip.name, volume, pitch, pan, loop));
        int id = ++_next;
        _voices[id] = (clip, clip.length / Math.Max(0.01f, MathF.Abs(pitch)), loop, pitch);
        return id;
    }

    public void Set(int voice, float volume, float pitch, float pan)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { pitch = pitch };
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) Record(new AudioCall("stop", v.clip.name, 0, 0, 0, v.loop));
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update(float unscaledDt)
    {
        if (_voices.Count == 0) return;
        _ids.Clear();
        foreach (var id in _voices.Keys) _ids.Add(id);
        foreach (var id in _ids)
        {
            var v = _voices[id];
            if (v.loop) continue;
            v.left -= unscaledDt;
            if (v.left <= 0) _voices.Remove(id);
            else _voices[id] = v;
        }
    }

    /// <summary>The voices' ids while <see cref="Update"/> changes them, kept from frame to frame.</summary>
    private readonly List<int> _ids = new();

    private void Record(AudioCall c)
    {
        _calls.Add(c);
        if (_calls.Count > 8192) _calls.RemoveRange(0, 4096);
    }

    public void Dispose() { _voices.Clear(); }
}

/// <summary>Where the ears are: usually on the camera.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Runtime.Current.audio.listener = this;
    protected internal override void OnDisable() { if (Runtime.Current.audio.listener == this) Runtime.Current.audio.listener = null; }
}

/// <summary>Plays clips on an object: flat (2D) or placed in the world (3D) with our own attenuation and panning.</summary>
public sealed class AudioSource : Behaviour
{
    internal readonly List<int> voices = new(2);
    internal int mainVoice = -1;
    internal readonly List<(int voice, float scale)> oneShots = new(2);
    internal bool registered;

    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake;
    /// <summary>0 flat, 1 fully placed in the world.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 60f;
    public AudioMixerGroup? outputAudioMixerGroup;

    private AudioEngine Engine => gameObject.scene.runtime.audio;

    public bool isPlaying => mainVoice >= 0 && Engine.backend.IsPlaying(mainVoice);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Plays the source's own clip, replacing what it played before.</summary>
    public void Play()
    {
        if (clip == null || !isActiveAndEnabled) return;
        StopMain();
        var (vol, pan) = Engine.Mix(this, volume);
        mainVoice = Engine.backend.Play(clip, vol, pitch, pan, loop);
        Engine.Track(this);
    }

    /// <summary>Plays a clip once over whatever the source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        var (vol, pan) = Engine.Mix(this, volume * volumeScale);
        oneShots.Add((Engine.backend.Play(oneShot, vol, pitch, pan, false), volumeScale));
        Engine.Track(this);
    }

    public void Stop()
    {
        StopMain();
        if (!IsAttached) return;
        foreach (var (v, _) in oneShots) Engine.backend.Stop(v);
        oneShots.Clear();
    }

    private void StopMain()
    {
        if (mainVoice >= 0 && IsAttached) Engine.backend.Stop(mainVoice);
        mainVoice = -1;
    }

    protected internal override void OnDestroy() => Stop();
}

/// <summary>Keeps playing voices in step with their sources: volume from the mixer, distance and pan from the listener.</summary>
public sealed class AudioEngine : IDisposable
{
    private readonly Runtime _rt;
    private readonly List<AudioSource> _active = new();
    public IAudioBackend backend { get; }
    public AudioListener? listener { get; internal set; }
    /// <summary>Set by the host when no device opened (then the backend is silent).</summary>
    public bool deviceAvailable { get; set; }

    internal AudioEngine(Runtime rt, IAudioBackend backend)
    {
        _rt = rt;
        this.backend = backend;
    }

    internal void Track(AudioSource s)
    {
        if (s.registered) return;
        s.registered = true;
        _active.Add(s);
    }

    internal (float volume, float pan) Mix(AudioSource s, float baseVolume)
    {
        if (s.mute) return (0f, 0f);
        float vol = baseVolume * (s.outputAudioMixerGroup?.LinearVolume() ?? 1f);
        float pan = 0f;
        if (s.spatialBlend > 0f && listener != null && !listener.IsDestroyed)
        {
            var lt = listener.transform;
            var d = s.transform.position - lt.position;
            float dist = d.Length();
            float att = dist <= s.minDistance ? 1f : dist >= s.maxDistance ? 0f : s.minDistance / dist * (1f - (dist - s.minDistance) / (s.maxDistance - s.minDistance) * 0.25f);
            float side = dist > 1e-4f ? Vector3.Dot(d / dist, lt.right) : 0f;
            vol *= MathUtil.LerpUnclamped(1f, att, s.spatialBlend);
            pan = side * 0.8f * s.spatialBlend;
        }
        return (Math.Clamp(vol, 0f, 1f), Math.Clamp(pan, -1f, 1f));
    }

    internal void Update()
    {
        backend.Update(_rt.time.unscaledDeltaTime);
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            if (s.IsDestroyed)
            {
                s.registered = false;
                _active.RemoveAt(i);
                continue;
            }
            // Ended one-shots out, in place (no predicate made every frame).
            for (int k = s.oneShots.Count - 1; k >= 0; k--)
                if (!backend.IsPlaying(s.oneShots[k].voice)) s.oneShots.RemoveAt(k);
            bool main = s.mainVoice >= 0 && backend.IsPlaying(s.mainVoice);
            if (!main) s.mainVoice = -1;
            if (!main && s.oneShots.Count == 0)
            {
                s.registered = false;
                _active.RemoveAt(i);
                continue;
            }
            if (main)
            {
                var (v, p) = Mix(s, s.volume);
                backend.Set(s.mainVoice, v, s.pitch, p);
            }
            foreach (var (voice, scale) in s.oneShots)
            {
                var (v, p) = Mix(s, s.volume * scale);
                backend.Set(voice, v, s.pitch, p);
            }
        }
    }

    public int activeSources => _active.Count;

    public void Dispose() => backend.Dispose();
}

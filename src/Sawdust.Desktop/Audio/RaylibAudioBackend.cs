using Raylib_cs;
using Sawdust.Engine;
using Sawdust.Engine.Audio;

namespace Sawdust.Desktop.Audio;

/// <summary>
/// Plays voices through Raylib's audio device. Each clip becomes one Sound (16-bit PCM) on first play, plus a few
/// aliases sharing its data so the same clip can sound several times at once. Looping voices restart when they end.
/// A long clip (music) plays as a stream fed a chunk at a time instead, so the device never holds all of it.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Voices one clip may play at once; a further play takes over the oldest one-shot.</summary>
    public const int MaxVoicesPerClip = 8;
    /// <summary>Clips longer than this, in seconds, play as a stream.</summary>
    public const float StreamAbove = 30f;
    /// <summary>Frames in each of a stream's two buffers: about 0.74 s at 44.1 kHz, so a slow frame (a map loading) leaves no gap.</summary>
    public const int StreamChunk = 32768;

    private sealed class StreamVoice
    {
        public AudioStream stream;
        public AudioClip clip = null!;
        public int cursor;
        public bool loop;
        /// <summary>Silent chunks fed after a one-shot's end; the voice ends once they play.</summary>
        public int tail;
        public short[] chunk = null!;
        /// <summary>The clip as 16-bit PCM, taken from the clip once.</summary>
        public short[] pcm = null!;
    }

    private readonly Dictionary<int, StreamVoice> _streams = new();

    private sealed class ClipSounds
    {
        public readonly Sound source;
        public readonly List<Sound> slots = new();
        /// <summary>The voice using each slot, 0 when free.</summary>
        public readonly List<int> owners = new();

        public ClipSounds(Sound source)
        {
            this.source = source;
            slots.Add(source);
            owners.Add(0);
        }
    }

    private sealed class Voice
    {
        public int id;
        public ClipSounds clip = null!;
        public int slot;
        public bool loop;
        public int index;
    }

    private readonly List<Voice> _playing = new();
    private readonly Dictionary<int, Voice> _byId = new();
    private readonly Stack<Voice> _spare = new();
    private readonly List<(AudioClip clip, ClipSounds sounds)> _loaded = new();
    private int _nextId;
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>Opens the default sound device; without one, a silent backend stands in.</summary>
    public static IAudioBackend Open(out bool deviceAvailable)
    {
        // The search for a device reports each backend it tries; the one line below says what came of it.
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        deviceAvailable = Raylib.IsAudioDeviceReady();
        if (deviceAvailable) return new RaylibAudioBackend();
        Log.Info("[Audio] No sound device found; playing silently.");
        return new SilentAudioBackend();
    }

    /// <summary>Our pan (-1 left .. +1 right) in Raylib's terms, where the value is the left share: 1 left, 0.5 centre, 0 right.</summary>
    public static float ToRaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    private ClipSounds? Load(AudioClip clip)
    {
        if (clip.nativeHandle is ClipSounds cached) return cached;
        if (clip.frames == 0) return null;
        var pcm = clip.Pcm16();
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.frames, // counts frames (samples per channel)
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warn($"[Audio] Could not load clip '{clip.name}'.");
            return null;
        }
        var sounds = new ClipSounds(sound);
        clip.nativeHandle = sounds;
        _loaded.Add((clip, sounds));
        return sounds;
    }

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        int id = ++_nextId;
        if (clip.length > StreamAbove && clip.frames > 0)
        {
            PlayStream(id, clip, volume, pitch, pan, loop);
            return id;
        }
        var sounds = Load(clip);
        if (sounds == null) return id; // nothing to play: the voice has already ended
        int slot = FreeSlot(sounds);
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.id = id;
        v.clip = sounds;
        v.slot = slot;
        v.loop = loop;
        v.index = _playing.Count;
        _playing.Add(v);
        _byId[id] = v;
        sounds.owners[slot] = id;
        var s = sounds.slots[slot];
        Apply(s, volume, pitch, pan);
        Raylib.PlaySound(s);
        return id;
    }

    private void PlayStream(int id, AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        var stream = Raylib.LoadAudioStream((uint)clip.frequency, 16, (uint)clip.channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warn($"[Audio] Could not open a stream for clip '{clip.name}'.");
            return;
        }
        var v = new StreamVoice { stream = stream, clip = clip, loop = loop, chunk = new short[StreamChunk * clip.channels], pcm = clip.Pcm16() };
        _streams[id] = v;
        Apply(stream, volume, pitch, pan);
        Feed(v);
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>Refills the stream's played buffers from the clip, from its start again when it loops.</summary>
    private static void Feed(StreamVoice v)
    {
        while (Raylib.IsAudioStreamProcessed(v.stream))
        {
            FillChunk(v.pcm, v.clip.channels, v.loop, ref v.cursor, ref v.tail, v.chunk);
            fixed (short* data = v.chunk) Raylib.UpdateAudioStream(v.stream, data, v.chunk.Length / v.clip.channels);
        }
    }

    /// <summary>
    /// The next chunk of a stream from the cursor on: a loop wraps to the start without a gap; a one-shot fills the
    /// rest with silence and counts the chunks since its end in tail (0 while it lasts).
    /// </summary>
    public static void FillChunk(ReadOnlySpan<short> pcm, int channels, bool loop, ref int cursor, ref int tail, Span<short> chunk)
    {
        int total = pcm.Length / channels, size = chunk.Length / channels, filled = 0;
        if (tail > 0) tail++;
        while (filled < size && tail == 0 && total > 0)
        {
            int n = Math.Min(size - filled, total - cursor);
            pcm.Slice(cursor * channels, n * channels).CopyTo(chunk.Slice(filled * channels, n * channels));
            filled += n;
            cursor += n;
            if (cursor < total) continue;
            if (loop) cursor = 0;
            else tail = 1;
        }
        chunk.Slice(filled * channels).Clear();
    }

    private static void Apply(AudioStream s, float volume, float pitch, float pan)
    {
        Raylib.SetAudioStreamVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetAudioStreamPitch(s, Math.Max(0.05f, MathF.Abs(pitch)));
        Raylib.SetAudioStreamPan(s, ToRaylibPan(pan));
    }

    private void EndStream(int id, StreamVoice v)
    {
        Raylib.StopAudioStream(v.stream);
        Raylib.UnloadAudioStream(v.stream);
        _streams.Remove(id);
    }

    private int FreeSlot(ClipSounds c)
    {
        for (int i = 0; i < c.slots.Count; i++)
        {
            if (c.owners[i] == 0) return i;
        }
        if (c.slots.Count < MaxVoicesPerClip)
        {
            c.slots.Add(Raylib.LoadSoundAlias(c.source));
            c.owners.Add(0);
            return c.slots.Count - 1;
        }
        // All busy: take over the oldest one-shot, or the oldest loop when every voice loops.
        int oldest = 0;
        for (int i = 1; i < c.owners.Count; i++)
        {
            bool loops = _byId[c.owners[i]].loop, oldestLoops = _byId[c.owners[oldest]].loop;
            if (loops != oldestLoops ? !loops : c.owners[i] < c.owners[oldest]) oldest = i;
        }
        Stop(c.owners[oldest]);
        return oldest;
    }

    private static void Apply(Sound s, float volume, float pitch, float pan)
    {
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Max(0.05f, MathF.Abs(pitch)));
        Raylib.SetSoundPan(s, ToRaylibPan(pan));
    }

    public void Set(int voice, float volume, float pitch, float pan)
    {
        if (_streams.TryGetValue(voice, out var stream)) Apply(stream.stream, volume, pitch, pan);
        if (_byId.TryGetValue(voice, out var v)) Apply(v.clip.slots[v.slot], volume, pitch, pan);
    }

    public void Stop(int voice)
    {
        if (_streams.TryGetValue(voice, out var stream)) EndStream(voice, stream);
        if (!_byId.TryGetValue(voice, out var v)) return;
        Raylib.StopSound(v.clip.slots[v.slot]);
        Release(v);
    }

    public bool IsPlaying(int voice) => _byId.ContainsKey(voice) || _streams.ContainsKey(voice);

    public void Update(float unscaledDt)
    {
        foreach (var (id, stream) in _streams)
        {
            Feed(stream);
            // Both buffers have played silence since the end: the one-shot is over.
            if (stream.tail > 2) EndStream(id, stream);
        }
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var v = _playing[i];
            var s = v.clip.slots[v.slot];
            if (Raylib.IsSoundPlaying(s)) continue;
            if (v.loop) Raylib.PlaySound(s);
            else Release(v);
        }
    }

    private void Release(Voice v)
    {
        v.clip.owners[v.slot] = 0;
        _byId.Remove(v.id);
        int last = _playing.Count - 1;
        var moved = _playing[last];
        _playing[v.index] = moved;
        moved.index = v.index;
        _playing.RemoveAt(last);
        v.clip = null!;
        _spare.Push(v);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (id, stream) in _streams.ToList()) EndStream(id, stream);
        foreach (var (clip, sounds) in _loaded)
        {
            for (int i = 1; i < sounds.slots.Count; i++) Raylib.UnloadSoundAlias(sounds.slots[i]);
            Raylib.UnloadSound(sounds.source);
            if (clip.nativeHandle == sounds) clip.nativeHandle = null;
        }
        _loaded.Clear();
        _playing.Clear();
        _byId.Clear();
        Raylib.CloseAudioDevice();
    }
}

using Sawdust.Engine.Audio;
using Sawdust.Game.GameState;
using Sawdust.Game.Map;
using Sawdust.Game.World;

namespace Sawdust.Game.Music;

/// <summary>Tracks to pick from and the volume they fade in to.</summary>
public sealed class Playlist
{
    public string Name = "";
    public List<AudioClip> Clips = new();
    public float Volume = 0.5f;
    public bool Loop = true;
}

/// <summary>Background music: menu tracks at start, gameplay tracks on every map load, a fade-out at the result.</summary>
[CreationGroup(-100)]
public sealed class MusicSystem : MonoSystem
{
    public Playlist menuPlaylist = new();
    public Playlist gameplayPlaylist = new();
    public AudioSource? nextAudiosource;
    public AudioSource? previousAudiosource;
    private static readonly RuntimeLocal<MusicSystem> _i = new();
    public static MusicSystem i { get => _i.Value!; private set => _i.Value = value; }
    public Playlist? currentPlaylist;
    public AudioClip? lastClip;
    public float tweenTime = 0.4f;

    protected override void Awake()
    {
        i = this;
        Subscribe(() => MapSystem.OnMapLoaded += OnMapLoaded, () => MapSystem.OnMapLoaded -= OnMapLoaded);
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
    }

    protected override void Start()
    {
        // While maps start by themselves, the first map's load starts the gameplay tracks instead.
        if (WorldSystem.i != null && !WorldSystem.i.StartsMapByItself())
        {
            currentPlaylist = menuPlaylist;
            PlayRandom(tweenTime);
        }
    }

    public void OnMapLoaded(MapComponent inputMap)
    {
        currentPlaylist = gameplayPlaylist;
        PlayRandom(tweenTime);
    }

    public void OnStateChanged(EGameState inputState)
    {
        if (inputState == EGameState.Finish) Mute();
    }

    /// <summary>A random track of the current list other than the last one; with none, the music goes on.</summary>
    public void PlayRandom(float inputTime)
    {
        if (currentPlaylist == null) return;
        var candidates = currentPlaylist.Clips.Where(c => c != lastClip).ToList();
        if (candidates.Count == 0) return;
        var pick = candidates[Rand.Range(0, candidates.Count)];
        lastClip = pick;
        Play(pick, inputTime);
    }

    /// <summary>Cross-fades to a track over the two sources. Once the fade-out at the result dropped them, nothing plays.</summary>
    public void Play(AudioClip inputMusic, float inputTime)
    {
        if (nextAudiosource == null || previousAudiosource == null) return;
        (nextAudiosource, previousAudiosource) = (previousAudiosource, nextAudiosource);
        var next = nextAudiosource;
        next.clip = inputMusic;
        next.loop = currentPlaylist?.Loop ?? true;
        next.volume = 0;
        next.Play();
        Tweens.Kill(next);
        next.TweenVolume(currentPlaylist?.Volume ?? 1f, inputTime);
        var previous = previousAudiosource;
        Tweens.Kill(previous);
        previous.TweenVolume(0f, inputTime).OnComplete(previous.Stop);
    }

    /// <summary>Fades both sources out over four fade times; the manager then lets go of them.</summary>
    public void Mute()
    {
        foreach (var source in new[] { nextAudiosource, previousAudiosource })
        {
            if (source == null) continue;
            var s = source;
            Tweens.Kill(s);
            s.TweenVolume(0f, 4f * tweenTime).OnComplete(() =>
            {
                if (nextAudiosource == s) nextAudiosource = null;
                if (previousAudiosource == s) previousAudiosource = null;
            });
        }
    }

    /// <summary>The name of the list playing now, for the exit report.</summary>
    public string? PlayingPlaylist() =>
        currentPlaylist != null && (nextAudiosource?.isPlaying ?? false) ? currentPlaylist.Name : null;
}

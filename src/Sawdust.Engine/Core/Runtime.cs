namespace Sawdust.Engine;

/// <summary>Steps the physics world on the fixed clock.</summary>
public interface IFixedStepper
{
    void FixedStep(float dt);
}

/// <summary>Settings of a runtime.</summary>
public sealed class RuntimeOptions
{
    public IWallClock? clock;
    public IRandomSource? random;
    /// <summary>Folder of the save record, preferences and logs (the host chooses it; see <see cref="Storage.SaveStore.DefaultDirectory"/>).</summary>
    public string? saveDirectory;
    /// <summary>True: an exception in a callback propagates (tests). False: it is logged and the frame goes on (the window).</summary>
    public bool rethrowExceptions = true;
    public Audio.IAudioBackend? audioBackend;
}

/// <summary>
/// One running game: the scene, its clocks, input, routines, tweens, audio, storage and services.
/// The frame order is fixed (see <see cref="Frame"/>); the window and the tests drive it the same way.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;

    public static Runtime Current => _current ?? throw new InvalidOperationException("No runtime is current on this thread.");
    public static bool HasCurrent => _current != null;

    public readonly TimeState time = new();
    public readonly InputState input = new();
    public readonly ScreenState screen = new();
    public readonly RoutineScheduler routines;
    public readonly Tweening.TweenManager tweens;
    public readonly Audio.AudioEngine audio;
    public readonly Storage.SaveStore store;
    public readonly Storage.Prefs prefs;
    public readonly Haptics haptics;
    public readonly IWallClock clock;
    public IRandomSource random;
    /// <summary>The random source's seed (0 for a source without one); cosmetic streams start from it.</summary>
    public int seed => random is SeededRandom s ? s.seed : 0;
    /// <summary>False: scenes emit and move no particles (the headless host, which draws nothing).</summary>
    public bool simulateParticles = true;
    public readonly bool rethrowExceptions;
    public IFixedStepper? physics;
    /// <summary>When set, each frame's steps are timed into it (benchmarks).</summary>
    public FrameProfiler? profiler;

    private Func<Scene, bool>? _recipe;
    private string _sceneName = "Main";
    private bool _reloadRequested;
    private double _fixedAccumulator;

    public Scene scene { get; private set; }
    public int sceneLoads { get; private set; }
    public string saveDirectory { get; }

    /// <summary>Raised right after a scene was built and started.</summary>
    public event Action<Scene>? OnSceneLoaded;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        clock = options.clock ?? new SystemWallClock();
        haptics = new Haptics(clock);
        random = options.random ?? new SeededRandom();
        rethrowExceptions = options.rethrowExceptions;
        saveDirectory = options.saveDirectory ?? throw new ArgumentException("A runtime needs a save folder (RuntimeOptions.saveDirectory).", nameof(options));
        routines = new RoutineScheduler(this);
        tweens = new Tweening.TweenManager(this);
        audio = new Audio.AudioEngine(this, options.audioBackend ?? new Audio.SilentAudioBackend());
        store = new Storage.SaveStore(saveDirectory);
        prefs = new Storage.Prefs(saveDirectory);
        scene = new Scene(this, "Empty");
        MakeCurrent();
    }

    public void MakeCurrent() => _current = this;

    /// <summary>
    /// Runs work on a worker thread with this runtime current there (its log lines go to this runtime's), leaving the
    /// thread as it found it; for start-up work that overlaps the host's own (content read while the window opens).
    /// </summary>
    public Task<T> Aside<T>(Func<T> work) => Task.Run(() =>
    {
        var was = _current;
        _current = this;
        try { return work(); }
        finally { _current = was; }
    });

    private object?[] _locals = new object?[64];

    internal object? GetLocal(int slot) => slot < _locals.Length ? _locals[slot] : null;

    internal void SetLocal(int slot, object? value)
    {
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        _locals[slot] = value;
    }

    /// <summary>Builds a scene from its recipe: creation steps in group order, then start steps in group order.</summary>
    public void LoadScene(string name, Action<Scene> recipe) => LoadScene(name, s => { recipe(s); return true; });

    private void LoadScene(string name, Func<Scene, bool> recipe)
    {
        MakeCurrent();
        _recipe = recipe;
        _sceneName = name;
        scene.Unload();
        scene = new Scene(this, name);
        sceneLoads++;
        scene.BeginConstruction();
        try { recipe(scene); }
        finally { scene.EndConstruction(); }
        scene.RunPendingStarts();
        OnSceneLoaded?.Invoke(scene);
    }

    /// <summary>Reloads the scene from its recipe at the end of this frame.</summary>
    public void ReloadScene() => _reloadRequested = true;

    /// <summary>Steps 1 to 7 of a frame: input, physics, Update, routines, tweens, LateUpdate, destroys (and a requested reload).</summary>
    public void Frame(float dt)
    {
        MakeCurrent();
        time.Advance(dt);
        input.Snapshot();
        if (physics != null)
        {
            float fixedDt = time.fixedDeltaTime;
            _fixedAccumulator += time.deltaTime;
            int steps = 0;
            while (_fixedAccumulator >= fixedDt - 1e-7 && steps < 8)
            {
                long p0 = profiler != null ? FrameProfiler.Now : 0;
                physics.FixedStep(fixedDt);
                profiler?.Add("physics", null, FrameProfiler.Now - p0);
                _fixedAccumulator -= fixedDt;
                steps++;
            }
            if (steps == 8) _fixedAccumulator = 0; // too far behind: drop the rest rather than spiral
        }
        scene.RunUpdates();
        long t0 = profiler != null ? FrameProfiler.Now : 0;
        routines.Tick();
        long t1 = profiler != null ? FrameProfiler.Now : 0;
        tweens.Update(time.deltaTime, time.unscaledDeltaTime);
        long t2 = profiler != null ? FrameProfiler.Now : 0;
        scene.RunLateUpdates();
        audio.Update();
        long t3 = profiler != null ? FrameProfiler.Now : 0;
        scene.ProcessDestroys();
        if (profiler != null)
        {
            profiler.Add("routines", null, t1 - t0);
            profiler.Add("tweens", null, t2 - t1);
            profiler.Add("destroys", null, FrameProfiler.Now - t3);
        }
        if (_reloadRequested)
        {
            _reloadRequested = false;
            if (_recipe != null) LoadScene(_sceneName, _recipe);
        }
    }

    /// <summary>Step 9: routines waiting for the end of the frame (after the window has drawn).</summary>
    public void EndOfFrame()
    {
        MakeCurrent();
        routines.TickEndOfFrame();
    }

    /// <summary>A whole frame without a window.</summary>
    public void Step(float dt)
    {
        Frame(dt);
        EndOfFrame();
    }

    public void Step(float dt, int frames)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    public void SendApplicationFocus(bool focused) => scene.SendApplicationEvent(b => b.OnApplicationFocus(focused));
    public void SendApplicationPause(bool paused) => scene.SendApplicationEvent(b => b.OnApplicationPause(paused));
    public void SendApplicationQuit() => scene.SendApplicationEvent(static b => b.OnApplicationQuit());

    public void Dispose()
    {
        scene.Unload();
        audio.Dispose();
        if (_current == this) _current = null;
    }
}

using Sawdust.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Sawdust.Game.Tests;

/// <summary>The real game scene on a fixed clock, with a throw-away save folder and a seeded random source.</summary>
public sealed class GameHarness : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly Runtime rt;
    public readonly GameApp app;
    public readonly string saveDir;
    public readonly ManualWallClock clock = new();
    private readonly bool _ownsDir;

    public GameHarness(string? saveDir = null, int seed = 1, bool start = true)
    {
        _ownsDir = saveDir == null;
        this.saveDir = saveDir ?? NewDir();
        rt = new Runtime(new RuntimeOptions { clock = clock, random = new SeededRandom(seed), saveDirectory = this.saveDir });
        app = new GameApp(rt);
        if (start) app.Start();
    }

    public static string NewDir() => Path.Combine(Path.GetTempPath(), "sawdust-game-" + Guid.NewGuid().ToString("N"));

    public Scene scene => rt.scene;
    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) rt.Step(Dt); }
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    public void PressKey(Key key)
    {
        rt.input.Enqueue(InputEvent.KeyDown(key));
        rt.input.Enqueue(InputEvent.KeyUp(key));
    }

    public string SaveFile => Path.Combine(saveDir, SaveSystem.saveString + ".json");

    public void Dispose()
    {
        rt.Dispose();
        if (_ownsDir) DeleteDir(saveDir);
    }

    public static void DeleteDir(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

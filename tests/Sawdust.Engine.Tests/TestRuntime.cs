
/*
 * Gives a test its own Runtime that advances only when Step is called, by 1/60 s a frame; Load
 * comes first to give it a scene, and Dispose ends both runtime and folder.
 */
namespace Sawdust.Engine.Tests;

/// <summary>A runtime on a fixed clock with a throw-away save folder.</summary>
public sealed class TestRuntime : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly Runtime rt;
    public readonly string dir;
    public readonly ManualWallClock clock = new();

    public TestRuntime(int seed = 1)
    {
        // A fresh name for each runtime, so tests that run side by side do not share saves.
        dir = Path.Combine(Path.GetTempPath(), "sawdust-test-" + Guid.NewGuid().ToString("N"));
        rt = new Runtime(new RuntimeOptions { clock = clock, random = new SeededRandom(seed), saveDirectory = dir });
    }

    public void Load(Action<Scene> recipe) => rt.LoadScene("Test", recipe);
    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) rt.Step(Dt); }

    public void Dispose()
    {
        // The runtime ends first, so that it no longer uses the folder when that is deleted.
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

using Sawdust.Engine;
using Sawdust.Game.Map;
using Sawdust.Game.Save;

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

    /// <param name="tutorial">Build the tutorial manager (other features' tests leave it out, so no button is held back).</param>
    /// <param name="tooltips">Build the one-time hints.</param>
    public GameHarness(string? saveDir = null, int seed = 1, bool start = true, int? mapsCompleted = null, bool tutorial = false, bool tooltips = false, bool particles = true)
    {
        _ownsDir = saveDir == null;
        this.saveDir = saveDir ?? NewDir();
        if (mapsCompleted.HasValue)
        {
            // A record past the first two maps: the game stays in its menu state and loads no map by itself.
            var record = new SaveData();
            record.WorldData.MapsCompleted = mapsCompleted.Value;
            new Engine.Storage.SaveStore(this.saveDir).Save(SaveSystem.saveString, record);
        }
        rt = new Runtime(new RuntimeOptions { clock = clock, random = new SeededRandom(seed), saveDirectory = this.saveDir });
        rt.simulateParticles = particles;
        app = new GameApp(rt) { tutorial = tutorial, tooltips = tooltips };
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

    /// <summary>A map template of a picture given bottom row first, one string per row, '.' empty, letters by <paramref name="legend"/>.</summary>
    public static Template MapOf(string[] rowsTopFirst, Dictionary<char, string> legend, int spawnrate = 64, float spacing = 1f, string name = "Test Map")
    {
        int h = rowsTopFirst.Length, w = rowsTopFirst[0].Length;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                char ch = rowsTopFirst[h - 1 - y][x];
                px[y * w + x] = ch == '.' ? new Color32(0, 0, 0, 0) : Parse(legend[ch]);
            }
        var picture = new Engine.Assets.Picture(name, w, h, px);
        return new Template(name, () =>
        {
            var go = new GameObject(name);
            go.AddComponent(new MapComponent { mapName = name, map = picture, spawnrate = spawnrate, spacing = spacing });
            return go;
        });

        static Color32 Parse(string hex)
        {
            Color.TryParseHex(hex, out var c);
            return c.ToColor32();
        }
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

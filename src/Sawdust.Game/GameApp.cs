using Sawdust.Game.Analytics;
using Sawdust.Game.Devices;
using Sawdust.Game.Garage;
using Sawdust.Game.Map;
using Sawdust.Game.Projectiles;
using Sawdust.Game.Save;
using Sawdust.Game.Settlement;

namespace Sawdust.Game;

/// <summary>The game as the host sees it: builds the scene from the content folder and reports on it.</summary>
public sealed class GameApp
{
    /// <summary>The folder under the user's data home that holds the save record and logs, unless the host is given one.</summary>
    public const string SaveFolderName = "Sawdust";
    /// <summary>The log file's name, without its extension.</summary>
    public const string LogName = "sawdust";

    public Runtime runtime { get; }
    public string contentDirectory { get; }

    public GameContent content { get; }

    /// <summary>
    /// The game's share of the start-up warm-up (see <see cref="CodeWarmup"/>): the first save and the first progression
    /// line, run once in memory on a background thread.
    /// </summary>
    public static void WarmUp()
    {
        Engine.Storage.SaveStore.Prepare<SaveData>();
        ProgressionLog.Prepare();
    }

    /// <summary>Reads the content folder; a broken data file throws a <see cref="ContentException"/> naming it.</summary>
    public GameApp(Runtime runtime, string? contentDirectory = null)
    {
        this.runtime = runtime;
        this.contentDirectory = contentDirectory ?? FindContentDirectory();
        // The shared icons are drawn meanwhile (the upgrades and tasks wait for them only if they are not done yet).
        _ = Task.Run(() => UiIcons.texture);
        // The models need nothing else: read ahead, and handed over (or their fault raised) where they were read before.
        var modelsDir = Path.Combine(this.contentDirectory, "models");
        var models = Task.Run(() => VoxelModel.LoadAll(modelsDir));
        content = new GameContent(this.contentDirectory);
        CheckFont(this.contentDirectory);
        // The maps and the models share only the read content: built side by side, and a fault in the maps still
        // named first, as when they were built one after the other.
        var maps = runtime.Aside(() => new WorldContent(content, Path.Combine(this.contentDirectory, "maps")));
        VehicleContent vehicleContent;
        try
        {
            vehicleContent = new VehicleContent(content, modelsDir, () => models.GetAwaiter().GetResult());
            ContentIcons.Paint(content.tasks, content.upgrades, vehicleContent.models);
            settlement = new SettlementContent(content, vehicleContent);
            devices = new DevicesContent(content, vehicleContent.models, vehicleContent.garageFile.Categories
                .Where(c => c.Category == EEquipmentCategory.Vehicle).SelectMany(c => c.Equipment).Select(e => e.Model));
        }
        catch (Exception)
        {
            maps.GetAwaiter().GetResult();
            throw;
        }
        world = maps.GetAwaiter().GetResult();
        vehicles = vehicleContent;
        vehicles.addDevices = devices.AddDevices;
        ContentReferences.Check(content.loader, content.sounds, vehicles.models);
        // The layer matrix belongs to this runtime, whichever was made last.
        runtime.MakeCurrent();
        Layers.Setup();
        ProjectileLayers.Setup();
    }

    /// <summary>The UI font must be readable before anything is drawn: without it the window would show no text at all.</summary>
    private static void CheckFont(string contentDirectory)
    {
        var rel = $"fonts/{Engine.UI.Font.DefaultFileName}";
        var path = Path.Combine(contentDirectory, rel);
        if (!File.Exists(path)) throw new ContentException($"{rel}: the font file is missing.");
        try { Engine.UI.Font.Load(path); }
        catch (InvalidDataException e)
        {
            throw new ContentException($"{rel}: {e.Message.Replace(path, "").TrimStart(':', ' ')}.", e);
        }
    }

    public WorldContent world { get; }
    public VehicleContent vehicles { get; }
    public SettlementContent settlement { get; }
    public DevicesContent devices { get; }

    /// <summary>Every map load builds the 256x256 debug map instead (benchmarks).</summary>
    public bool useDebugMap { get; set; }

    /// <summary>Development: the cheat keys of content/config/cheats.json are bound.</summary>
    public bool cheatsEnabled { get; set; }

    /// <summary>Development: the next map load loads this map (a path of maps/worlds.json, such as "frost-peaks/01-snowy-shore").</summary>
    public string? startMap { get; set; }

    /// <summary>The overview camera outranks the vehicle's, so the whole map stays in view (benchmarks).</summary>
    public bool overviewOnly { get; set; }

    /// <summary>The scene holds the tutorial manager (tests of other features build it without).</summary>
    public bool tutorial { get; set; } = true;

    /// <summary>The scene holds the one-time hints (tests of other features build it without).</summary>
    public bool tooltips { get; set; } = true;

    /// <summary>The content folder beside the program, or the nearest one above the working folder.</summary>
    public static string FindContentDirectory()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "config"))) return c;
            }
        }
        throw new DirectoryNotFoundException("The game's content folder (content/config) was not found beside the program.");
    }

    /// <summary>Makes every map load take the map at that worlds.json path; an unknown path names the ones there are.</summary>
    public void SetStartMap(string path)
    {
        var key = path.Trim().Trim('/');
        if (!world.mapPaths.ContainsKey(key))
            throw new ArgumentException($"No map '{path}'. The maps are: {string.Join(", ", world.mapPaths.Keys)}.");
        startMap = key;
    }

    public void Start() => runtime.LoadScene("Main", s => GameScene.Build(s, this));

    /// <summary>Whether a map is rising block by block this frame (frame logs of benchmarks).</summary>
    public bool mapRising => MonoSystem.Live(MapSystem.i)?.GetMap() is { IsDestroyed: false } map && map.isBuilding;

    /// <summary>The exit report's keys, added by the features as the scene is built.</summary>
    public GameReport report { get; } = new();

    /// <summary>The game's part of the exit report.</summary>
    public Dictionary<string, object?> Report() => report.Write();

    /// <summary>Whether the save record's last write reached the disk (true before any write).</summary>
    public bool lastSaveOk => SaveSystem.i is not { IsDestroyed: false } save || save.lastSaveOk;
}

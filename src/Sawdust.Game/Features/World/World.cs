using Sawdust.Game.GameState;
using Sawdust.Game.Map;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;

namespace Sawdust.Game.World;

/// <summary>One world: its title, icon and maps in play order.</summary>
public sealed class WorldConfig : Config
{
    public string Title = "";
    public string Icon = "";
    /// <summary>The card's picture (a thumbnail of the world's first map).</summary>
    public Engine.UI.Sprite? IconSprite;
    public Template[] Maps = [];

    /// <summary>
    /// An index past the end gives the last map. Maps must not be empty, because Math.Clamp throws
    /// when its upper bound is below its lower one.
    /// </summary>
    public Template GetMap(int index) => Maps[Math.Clamp(index, 0, Maps.Length - 1)];
    public Template GetRandomMap() => Maps[Rand.Range(0, Maps.Length)];
}

public sealed class WorldsConfig : Config
{
    public WorldConfig[] Worlds = [];
    /// <summary>How many maps of the first world start by themselves, one after the other, before the menus open.</summary>
    public int AutoStartMaps = 2;
}

/// <summary>What the world manager needs of the Worlds screen.</summary>
public interface IWorldScreen
{
    void CreatePreview(WorldConfig config, bool unlocked);
    void SelectPreviewDelayed(int index);
    int SelectedIndex { get; }
    void SetUnlocked(int index, bool unlocked);
    Engine.UI.Button? StartButton { get; }
}

/// <summary>The worlds' saved progress, the player level, and the choice of each run's map.</summary>
[CreationGroup(-100)]
public sealed class WorldSystem : MonoSystem
{
    public WorldsConfig config = new();
    public IWorldScreen? screen;
    /// <summary>
    /// Set in Awake from the save; the progress methods change it in place and then call Save.
    /// </summary>
    public WorldData data = null!;
    public readonly Dictionary<int, WorldConfig> worldsDictionary = new();
    private static readonly RuntimeLocal<WorldSystem> _i = new();
    public static WorldSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake()
    {
        i = this;
        data = SaveSystem.i.data.WorldData;
        DropStrayWorlds();
        if (data.WorldProgress.Count == 0 && config.Worlds.Length > 0) data.WorldProgress[0] = new Vector2Int(0, config.Worlds[0].Maps.Length);
        for (int w = 0; w < config.Worlds.Length; w++) worldsDictionary[w] = config.Worlds[w];
        for (int w = 0; w < config.Worlds.Length; w++) screen?.CreatePreview(config.Worlds[w], data.WorldProgress.ContainsKey(w));
        screen?.StartButton?.onClick.AddListener(OnStartClicked);
    }

    /// <summary>
    /// Worlds open in order, so the unlocked ones are 0 to Count - 1: progress of a world that does not exist or that
    /// stands after a gap (an edited or damaged record) is dropped, or it would hold back the next unlock.
    /// </summary>
    private void DropStrayWorlds()
    {
        int open = 0;
        while (open < config.Worlds.Length && data.WorldProgress.ContainsKey(open)) open++;
        foreach (var w in data.WorldProgress.Keys.Where(w => w < 0 || w >= open).Order().ToList())
        {
            data.WorldProgress.Remove(w);
            Log.Warn(w >= 0 && w < config.Worlds.Length
                ? $"[{name}] The save record holds progress for world {w} before world {open} is open; dropped it."
                : $"[{name}] The save record holds progress for world {w}, which does not exist; dropped it.");
        }
    }

    protected override void OnDestroy() => screen?.StartButton?.onClick.RemoveAllListeners();

    protected override void Start()
    {
        screen?.SelectPreviewDelayed(data.WorldProgress.Count - 1);
        if (StartsMapByItself() && config.Worlds.Length > 0)
        {
            data.CurrentWorld = 0;
            MapSystem.i.LoadMap(config.Worlds[0].GetMap(data.MapsCompleted));
            GameSystem.i.SetGameState(EGameState.Gameplay);
        }
    }

    /// <summary>While the first maps are played, a start plays the next map by itself instead of opening the menus.</summary>
    public bool StartsMapByItself() => data.MapsCompleted < config.AutoStartMaps;

    /// <summary>Maps completed plus one, stopping at the largest whole number.</summary>
    public int GetLevel() => data.MapsCompleted >= int.MaxValue ? int.MaxValue : Math.Max(0, data.MapsCompleted) + 1;
    public WorldData GetData() => data;
    public WorldConfig? GetConfig(int world) => worldsDictionary.TryGetValue(world, out var c) ? c : null;
    public Vector2Int GetProgress(int world) => data.WorldProgress.TryGetValue(world, out var p) ? p : default;
    /// <summary>
    /// A locked world has no entry and so counts as not completed, though GetProgress would report
    /// it as 0/0.
    /// </summary>
    public bool IsWorldCompleted(int world) => data.WorldProgress.TryGetValue(world, out var p) && p.x >= p.y;

    public void OnStartClicked()
    {
        if (!GameSystem.i.IsCurrentState(EGameState.Worlds)) return;
        if (!ScreensSystem.i.IsButtonAvailable(screen?.StartButton)) return;
        StartWorld(screen?.SelectedIndex ?? 0);
    }

    /// <summary>The world a start from outside the Worlds screen plays: the selected card when it is unlocked, else the last unlocked world.</summary>
    public int PlayableWorld()
    {
        int selected = screen?.SelectedIndex ?? -1;
        return data.WorldProgress.ContainsKey(selected) ? selected : data.WorldProgress.Count - 1;
    }

    /// <summary>
    /// Loads the world's next map, or a random one of a finished world, and enters play; false (nothing changes) for a
    /// locked world or one without maps.
    /// </summary>
    public bool StartWorld(int inputWorld)
    {
        // A locked world never starts, whoever calls.
        if (!data.WorldProgress.ContainsKey(inputWorld)) return false;
        var world = GetConfig(inputWorld);
        if (world == null || world.Maps.Length == 0) return false;
        data.CurrentWorld = inputWorld;
        var map = IsWorldCompleted(inputWorld) ? world.GetRandomMap() : world.GetMap(GetProgress(inputWorld).x);
        MapSystem.i.LoadMap(map);
        GameSystem.i.SetGameState(EGameState.Gameplay);
        return true;
    }

    /// <summary>Counts a won map of the current world; completing a world unlocks the next.</summary>
    public void AddProgress()
    {
        if (!data.WorldProgress.TryGetValue(data.CurrentWorld, out var p)) return;
        // Replays of a finished world raise the player level through MapsCompleted but leave the
        // world's own progress alone.
        if (p.x >= p.y)
        {
            data.MapsCompleted++;
            SaveSystem.i.Save();
            Log.Info("World was finished, adding Map progress only!");
            return;
        }
        data.MapsCompleted++;
        var next = new Vector2Int(Math.Min(p.x + 1, p.y), p.y);
        data.WorldProgress[data.CurrentWorld] = next;
        Log.Info($"[{name}] World {data.CurrentWorld} progressed to {next.x}/{next.y}!");
        // p still holds the count from before this win, hence the + 1: going from 4/5 to 5/5
        // unlocks the next world, if one is left.
        if (p.x + 1 >= p.y && data.WorldProgress.Count < config.Worlds.Length)
        {
            int index = data.WorldProgress.Count;
            data.WorldProgress[index] = new Vector2Int(0, config.Worlds[index].Maps.Length);
            Log.Info($"[{name}] World {index} has been unlocked!");
        }
        SaveSystem.i.Save();
    }

    public void DebugProgress()
    {
        // Works on the last unlocked world, not on CurrentWorld, and updates the screen at once.
        int last = data.WorldProgress.Count - 1;
        if (last >= 0 && data.WorldProgress.TryGetValue(last, out var p))
        {
            data.MapsCompleted++;
            data.WorldProgress[last] = new Vector2Int(Math.Min(p.x + 1, p.y), p.y);
            if (p.x + 1 >= p.y && data.WorldProgress.Count < config.Worlds.Length)
            {
                int index = data.WorldProgress.Count;
                data.WorldProgress[index] = new Vector2Int(0, config.Worlds[index].Maps.Length);
                screen?.SetUnlocked(index, true);
            }
            screen?.SelectPreviewDelayed(data.WorldProgress.Count - 1);
        }
        SaveSystem.i.Save();
    }
}

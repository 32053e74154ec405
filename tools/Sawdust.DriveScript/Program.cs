using System.Globalization;
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game;
using Sawdust.Game.Blocks;
using Sawdust.Game.Cheats;
using Sawdust.Game.Damage;
using Sawdust.Game.Experience;
using Sawdust.Game.Finish;
using Sawdust.Game.GameState;
using Sawdust.Game.Items;
using Sawdust.Game.Lootbox;
using Sawdust.Game.Map;
using Sawdust.Game.Props;
using Sawdust.Game.Screens;
using Sawdust.Game.Tasks;
using Sawdust.Game.Tutorial;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

// Plays a map headless, steering through the joystick toward the nearest block of a shown task that the run's
// level can cut, picking the first card of every upgrade offer, and writes the pointer and key script it used.
// The window replays it exactly:
//   dotnet run --project tools/Sawdust.DriveScript -- drive.txt 3
//   dotnet run --project src/Sawdust.Desktop -c Release -- --fixed-step --seed 3 --input drive.txt
// With a map and the level-up cheat (the replay needs the same options):
//   dotnet run --project tools/Sawdust.DriveScript -- drive.txt 3 240 --map frost-peaks/01-snowy-shore --level-ups 2
//   dotnet run --project src/Sawdust.Desktop -c Release -- --fixed-step --seed 3 --cheats --map frost-peaks/01-snowy-shore --input drive.txt
// With every device at its highest level by its cheat key from cheats.json (run with --cheats):
//   dotnet run --project tools/Sawdust.DriveScript -- drive.txt 3 60 --devices
// With --tour it plays maps 1 and 2 from a fresh save, presses the finish button after each, deposits in the settlement,
// opens the Worlds screen from the menu bar, starts map 3, plays it, deposits again, opens the Goals screen and claims
// the goal the tutorial points at; its script presses those buttons by name, and its comments give the frame of each screen:
//   dotnet run --project tools/Sawdust.DriveScript -- tour.txt 3 150 --tour
var positional = new List<string>();
string? mapPath = null;
int levelUps = 0;
bool devices = false;
bool tour = false;
for (int a = 0; a < args.Length; a++)
{
    if (args[a] == "--tour") tour = true;
    else if (args[a] == "--map" && a + 1 < args.Length) mapPath = args[++a];
    else if (args[a] == "--level-ups" && a + 1 < args.Length) levelUps = int.Parse(args[++a], CultureInfo.InvariantCulture);
    else if (args[a] == "--devices") devices = true;
    else positional.Add(args[a]);
}
if (positional.Count < 1)
{
    Console.WriteLine("usage: Sawdust.DriveScript OUTPUT [SEED] [SECONDS] [--map WORLD/MAP] [--level-ups N] [--devices] [--tour]");
    return 2;
}
string output = positional[0];
int seed = positional.Count > 1 ? int.Parse(positional[1], CultureInfo.InvariantCulture) : 3;
float seconds = positional.Count > 2 ? float.Parse(positional[2], CultureInfo.InvariantCulture) : 120f;
var dir = Path.Combine(Path.GetTempPath(), "sawdust-drive-" + Guid.NewGuid().ToString("N"));
try
{
    using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock(), random = new SeededRandom(seed) });
    var app = new GameApp(rt) { cheatsEnabled = levelUps > 0 || devices };
    if (mapPath != null) app.SetStartMap(mapPath);
    app.Start();
    var script = new List<string> { tour ? $"# play maps 1 and 2, then start map 3 from the Worlds screen, seed {seed}"
        : $"# drive on {mapPath ?? "the first map"}, seed {seed}{(levelUps > 0 ? $", {levelUps} level-up(s) by the cheat key (run with --cheats)" : "")}" };
    int frame = 0;
    var pendingKeyUps = new List<Key>();
    void Step()
    {
        rt.Step(1f / 60f);
        frame++;
        foreach (var k in pendingKeyUps) rt.input.Enqueue(InputEvent.KeyUp(k));
        pendingKeyUps.Clear();
    }
    void Tap(Key k)
    {
        script.Add($"{frame + 1} key {k}");
        rt.input.Enqueue(InputEvent.KeyDown(k));
        pendingKeyUps.Add(k);
    }
    Step();
    Step();
    // Steers through one map until it reaches its result or the time is up.
    void DriveMap()
    {
        var vehicle = PlayerSystem.i.GetVehicle() ?? throw new InvalidOperationException("No vehicle spawned.");
        var centre = new Vector2(270, 720);
        bool down = false;
        void Release()
        {
            if (!down) return;
            script.Add($"{frame + 1} up {centre.X} {centre.Y}");
            rt.input.Enqueue(InputEvent.PointerUp(centre));
            down = false;
        }
        // Wait for the map to stand, then level up by the cheat key, one frame apart.
        while (!MapSystem.i.IsLoaded() && frame < 600) Step();
        for (int k = 0; k < levelUps; k++)
        {
            Tap(Key.L);
            Step();
            Step();
        }
        if (devices)
        {
            // The device keys are the cheats that add a device upgrade, in the order of cheats.json.
            var keys = CheatsSystem.i.cheats
                .Where(c => c.Script is AddUpgrade { Script: DeviceUpgrade })
                .Select(c => (key: c.Key, type: ((AddUpgrade)c.Script).UpgradeType)).ToArray();
            if (keys.Length == 0) throw new InvalidOperationException("config/cheats.json binds no device upgrade.");
            foreach (var (key, type) in keys)
                for (int k = UpgradesSystem.i.GetUpgradeConfig(type)?.Limit ?? 1; k > 0; k--)
                {
                    Tap(key);
                    Step();
                    Step();
                }
            devices = false;
        }
        Behaviour? target = null;
        int offerFrame = -1, resumeFrame = 0, stuck = 0, sideUntil = 0;
        var lastPosition = vehicle.transform.position;
        for (int f = 0; f < seconds * 60; f++)
        {
            var state = GameSystem.i.currentState;
            if (state is EGameState.Finish or EGameState.Timeout) break;
            if (state == EGameState.Upgrades)
            {
                Release();
                if (offerFrame < 0) offerFrame = frame;
                resumeFrame = frame + 30;
                // Once every card has landed, tap the first one.
                var screen = (UpgradesScreen)ScreensSystem.i.GetScreen(EGameState.Upgrades)!;
                if (frame - offerFrame == 90 && screen.upgradePanelsList.Count > 0)
                {
                    var p = screen.upgradePanelsList[0].GetRectTransform().GetScreenCenter();
                    p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                    script.Add($"{frame + 1} down {p.X} {p.Y}");
                    script.Add($"{frame + 2} up {p.X} {p.Y}");
                    rt.input.Enqueue(InputEvent.PointerDown(p));
                    Step();
                    rt.input.Enqueue(InputEvent.PointerUp(p));
                }
                Step();
                continue;
            }
            offerFrame = -1;
            if (Environment.GetEnvironmentVariable("DRIVE_VERBOSE") != null && frame % 300 == 0)
                Console.WriteLine($"{frame}: {string.Join(", ", TasksSystem.i.GetTasks())} at {vehicle.transform.position} target {target?.transform.position} speed {vehicle.speed} vel {vehicle.currentVelocity} joy {GameplayJoystick.i.Horizontal},{GameplayJoystick.i.Vertical} active {GameplayJoystick.i.gameObject.activeSelf} slow {vehicle.shredderComponent?.slowdown} hit {Sawdust.Engine.UI.EventSystem.current.RaycastAt(centre)?.name}");
            int shown = ExperienceSystem.i.GetLevel();
            var kinds = TasksSystem.i.GetTasks().Select(t => t.Type).ToHashSet();
            if (target == null || !target.gameObject.activeInHierarchy || !kinds.Contains(KindOf(target)) || HealthOf(target).level > shown)
                target = Nearest(rt.scene.FindObjectsOfType<BlockComponent>().Cast<Behaviour>().Concat(rt.scene.FindObjectsOfType<PropComponent>()), kinds, shown, vehicle.transform.position);
            // Nothing the run can cut yet: head for the nearest lootbox that opens at this level.
            var box = target == null ? rt.scene.FindObjectsOfType<LootboxComponent>()
                .Where(b => !b.isOpened && b.healthComponent.level <= shown)
                .OrderBy(b => Vector3.DistanceSquared(b.transform.position, vehicle.transform.position)).FirstOrDefault() : null;
            // Nothing left standing of a tasked kind: go after a loose piece of it (the end-of-run arrow's job).
            var loose = target == null && box == null ? rt.scene.FindObjectsOfType<ItemComponent>()
                .Where(i => i.gameObject.activeInHierarchy && !i.isGrabbed && kinds.Contains(i.itemType))
                .OrderBy(i => Vector3.DistanceSquared(i.transform.position, vehicle.transform.position)).FirstOrDefault() : null;
            var goal = target?.transform.position ?? box?.transform.position ?? loose?.transform.position;
            // The offer's screen takes presses until it has shrunk away.
            if (goal is { } g && frame >= resumeFrame)
            {
                var d = g - vehicle.transform.position;
                // Held against something the saw cannot cut: steer aside for a second.
                if (frame % 60 == 0)
                {
                    stuck = Vector3.Distance(vehicle.transform.position, lastPosition) < 0.5f ? stuck + 1 : 0;
                    lastPosition = vehicle.transform.position;
                    if (stuck >= 2) { sideUntil = frame + 60; stuck = 0; }
                }
                if (frame < sideUntil) d = new Vector3(-d.Z, 0, d.X);
                var p = centre + Vector2.Normalize(new Vector2(d.X, -d.Z)) * 90;
                p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                if (!down)
                {
                    script.Add($"{frame + 1} down {centre.X} {centre.Y}");
                    rt.input.Enqueue(InputEvent.PointerDown(centre));
                    down = true;
                }
                script.Add($"{frame + 1} move {p.X} {p.Y}");
                rt.input.Enqueue(InputEvent.PointerMove(p));
            }
            Step();
        }
        Release();
    }
    void Wait(float s) { for (int k = 0; k < s * 60; k++) Step(); }
    // A press of a visible button by name: the script line names it, and the window presses it at its centre the same frame.
    void Press(string button)
    {
        if (ButtonFinder.FindVisible(rt, button, out var at) == null) throw new InvalidOperationException($"No visible button '{button}' at frame {frame}.");
        script.Add($"{frame + 1} press {button}");
        rt.input.Enqueue(InputEvent.PointerDown(at));
        rt.input.Enqueue(InputEvent.PointerUp(at));
        Step();
    }
    void Continue()
    {
        if (GameSystem.i.currentState != EGameState.Finish) throw new InvalidOperationException($"The map did not finish ({GameSystem.i.currentState} at frame {frame}).");
        Wait(6f);
        int loads = rt.sceneLoads;
        Press("Finish Button");
        for (int k = 0; k < 120 && rt.sceneLoads == loads; k++) Step();
    }
    DriveMap();
    if (tour)
    {
        Continue();
        Wait(1f);
        DriveMap();
        Continue();
        Wait(2.5f);
        // From the third map the settlement opens by itself, and the tutorial asks for a deposit first.
        if (GameSystem.i.currentState == EGameState.Settlement)
        {
            Press("Ok Button");
            Wait(1f);
            Press("Deposit Button");
            Wait(3f);
        }
        Press("Worlds Button");
        Wait(2.5f);
        script.Add($"# frame {frame}: the Worlds screen");
        Press("World Start Button");
        Wait(3f);
        script.Add($"# frame {frame}: map 3 in play ({MapSystem.i.GetMap()?.mapName})");
        // Map 3 won opens the Goals button; the cleared-maps goal is ready by then. What map 3 gathered is deposited first.
        DriveMap();
        Continue();
        Wait(2.5f);
        if (TutorialSystem.i?.GetButton()?.gameObject.name == "Deposit Button")
        {
            Press("Deposit Button");
            Wait(3f);
        }
        Press("Goals Button");
        Wait(2.5f);
        script.Add($"# frame {frame}: the Goals screen");
        // The tutorial may point at another ready goal first; only that one acts.
        Press(TutorialSystem.i?.GetButton()?.gameObject.name ?? "CompleteLevels Claim Button");
        Wait(0.4f);
        script.Add($"# frame {frame}: coins flying from the claim");
        Wait(2f);
    }
    File.WriteAllLines(output, script);
    var stars = FinishSystem.i?.GetResult()?.Stars ?? 0;
    if (tour) Console.WriteLine($"The tour ends on {GameSystem.i.currentState} at frame {frame}; {script.Count - 1} events written to {output}");
    else Console.WriteLine($"{GameSystem.i.currentState} at frame {frame} with {stars} star(s), run level {ExperienceSystem.i.GetLevel()}; {script.Count - 1} events written to {output}");
    return 0;
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
}

// A block's or a prop's item kind and health.
static EItemType KindOf(Behaviour b) => b is BlockComponent block ? block.itemType : ((PropComponent)b).itemType;
static HealthComponent HealthOf(Behaviour b) => b is BlockComponent block ? block.healthComponent : ((PropComponent)b).healthComponent;

// The nearest block or prop of a tasked kind the run can cut, at least 2.5 units away, so the saw in front can reach it.
static Behaviour? Nearest(IEnumerable<Behaviour> blocks, HashSet<EItemType> kinds, int shown, Vector3 from)
{
    Behaviour? best = null;
    float bestD = float.MaxValue;
    foreach (var b in blocks)
    {
        if (!b.gameObject.activeInHierarchy || !kinds.Contains(KindOf(b)) || HealthOf(b) is not { } health || health.level > shown) continue;
        float d = Vector3.DistanceSquared(b.transform.position, from);
        if (d < 6.25f || d >= bestD) continue;
        bestD = d;
        best = b;
    }
    return best;
}

using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.UI;
using Sawdust.Game;

// With --tour it plays the first two maps, presses the finish button after each, opens the Worlds screen from the
// menu bar, starts map 3, plays it, opens the Goals screen and claims the cleared-maps goal (its script presses the buttons by name).
// Plays the first map headless, steering through the joystick toward the nearest block of a shown task,
// and writes the pointer script it used. The window replays it exactly:
//   dotnet run --project tools/Sawdust.DriveScript -- drive.txt 3
//   dotnet run --project src/Sawdust.Desktop -c Release -- --fixed-step --seed 3 --input drive.txt
bool tour = args.Contains("--tour");
args = args.Where(a => a != "--tour").ToArray();
if (args.Length < 1)
{
    Console.WriteLine("usage: Sawdust.DriveScript OUTPUT [SEED] [SECONDS] [--tour]");
    return 2;
}
string output = args[0];
int seed = args.Length > 1 ? int.Parse(args[1]) : 3;
float seconds = args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 120f;
var dir = Path.Combine(Path.GetTempPath(), "sawdust-drive-" + Guid.NewGuid().ToString("N"));
try
{
    using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock(), random = new SeededRandom(seed) });
    new GameApp(rt).Start();
    var script = new List<string> { tour ? $"# play maps 1 and 2, then start map 3 from the Worlds screen, seed {seed}" : $"# drive on the first map, seed {seed}" };
    int frame = 0;
    void Step() { rt.Step(1f / 60f); frame++; }
    void Wait(float s) { for (int k = 0; k < s * 60; k++) Step(); }
    // A press of a visible button by name: the script line names it, and the window presses it at its centre the same frame.
    void Click(string button)
    {
        if (ButtonFinder.FindVisible(rt, button, out var at) == null) throw new InvalidOperationException($"No visible button '{button}' at frame {frame}.");
        script.Add($"{frame + 1} press {button}");
        rt.input.Enqueue(InputEvent.PointerDown(at));
        rt.input.Enqueue(InputEvent.PointerUp(at));
        Step();
    }
    Step();
    Step();
    int runs = tour ? 2 : 1;
    for (int run = 0; run < runs; run++)
    {
        Drive(rt, script, ref frame, Step, seconds);
        if (!tour) break;
        if (GameSystem.i.currentState != EGameState.Finish) throw new InvalidOperationException($"Map {run + 1} did not finish ({GameSystem.i.currentState}).");
        Wait(6f);
        int loads = rt.sceneLoads;
        Click("Finish Button");
        for (int k = 0; k < 120 && rt.sceneLoads == loads; k++) Step();
        Wait(1f);
    }
    if (tour)
    {
        Wait(1.5f);
        Click("Worlds Button");
        Wait(2.5f);
        script.Add($"# frame {frame}: the Worlds screen");
        Click("World Start Button");
        Wait(3f);
        script.Add($"# frame {frame}: map 3 in play ({MapSystem.i.GetMap()?.mapName})");
        // Map 3 won opens the Goals button; the cleared-maps goal is ready by then.
        Drive(rt, script, ref frame, Step, seconds);
        if (GameSystem.i.currentState == EGameState.Finish)
        {
            Wait(6f);
            int loads = rt.sceneLoads;
            Click("Finish Button");
            for (int k = 0; k < 120 && rt.sceneLoads == loads; k++) Step();
            Wait(2.5f);
            Click("Goals Button");
            Wait(2.5f);
            script.Add($"# frame {frame}: the Goals screen");
            Click("CompleteLevels Claim Button");
            Wait(0.4f);
            script.Add($"# frame {frame}: coins flying from the claim");
            Wait(2f);
        }
    }
    File.WriteAllLines(output, script);
    Console.WriteLine($"{GameSystem.i.currentState} at frame {frame}; map {MapSystem.i.GetMap()?.mapName}; {script.Count - 1} lines written to {output}");
    return 0;
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
}

// Steers toward the nearest block of a shown task until the run leaves Gameplay or the time is up.
static void Drive(Runtime rt, List<string> script, ref int frame, Action step, float seconds)
{
    var vehicle = PlayerSystem.i.GetVehicle() ?? throw new InvalidOperationException("No vehicle spawned.");
    var centre = new Vector2(270, 720);
    bool down = false;
    BlockComponent? target = null;
    int start = frame;
    for (int f = 0; f < seconds * 60 && GameSystem.i.currentState == EGameState.Gameplay; f++)
    {
        var kinds = TasksSystem.i.GetTasks().Select(t => t.Type).ToHashSet();
        if (target == null || !target.gameObject.activeInHierarchy || !kinds.Contains(target.itemType))
            target = Nearest(rt.scene.FindObjectsOfType<BlockComponent>(), kinds, vehicle.transform.position);
        if (target != null)
        {
            var d = target.transform.position - vehicle.transform.position;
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
        step();
    }
    if (down)
    {
        script.Add($"{frame + 1} up {centre.X} {centre.Y}");
        rt.input.Enqueue(InputEvent.PointerUp(centre));
        step();
    }
}

// The nearest block of a tasked kind at least 2.5 units away, so the saw in front can reach it.
static BlockComponent? Nearest(List<BlockComponent> blocks, HashSet<EItemType> kinds, Vector3 from)
{
    BlockComponent? best = null;
    float bestD = float.MaxValue;
    foreach (var b in blocks)
    {
        if (!kinds.Contains(b.itemType)) continue;
        float d = Vector3.DistanceSquared(b.transform.position, from);
        if (d < 6.25f || d >= bestD) continue;
        bestD = d;
        best = b;
    }
    return best;
}

using System.Numerics;
using Sawdust.Engine;
using Sawdust.Game;

// Plays the first map headless, steering through the joystick toward the nearest block of a shown task,
// and writes the pointer script it used. The window replays it exactly:
//   dotnet run --project tools/Sawdust.DriveScript -- drive.txt 3
//   dotnet run --project src/Sawdust.Desktop -c Release -- --fixed-step --seed 3 --input drive.txt
if (args.Length < 1)
{
    Console.WriteLine("usage: Sawdust.DriveScript OUTPUT [SEED] [SECONDS]");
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
    var script = new List<string> { $"# drive on the first map, seed {seed}" };
    int frame = 0;
    void Step() { rt.Step(1f / 60f); frame++; }
    Step();
    Step();
    var vehicle = PlayerSystem.i.GetVehicle() ?? throw new InvalidOperationException("No vehicle spawned.");
    var centre = new Vector2(270, 720);
    bool down = false;
    BlockComponent? target = null;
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
        Step();
    }
    if (down) script.Add($"{frame + 1} up {centre.X} {centre.Y}");
    File.WriteAllLines(output, script);
    Console.WriteLine($"{GameSystem.i.currentState} at frame {frame}; {script.Count - 1} events written to {output}");
    return 0;
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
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

/*
 * Measures whole simulation frames on the debug map, first with the vehicle left alone and then
 * with a script driving it into blocks. Both phases share one seeded runtime, and the idle one
 * must come first because sawing changes the map. Measure serves both: without a vehicle its
 * callback does nothing, and with one it steers before each frame, outside the timed part.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Game;
using Sawdust.Game.Blocks;
using Sawdust.Game.Experience;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Vehicle;

/// <summary>A scripted vehicle saws through the 256x256 debug map for 60 simulated seconds, against the idle map.</summary>
public static class SawBench
{
    public static void Run(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 60f;
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-sawbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock(), random = new SeededRandom(11) });
            var app = new GameApp(rt) { useDebugMap = true };
            app.Start();
            while (!MapSystem.i.IsLoaded()) rt.Step(1f / 60f);
            // 600 frames are 10 simulated seconds, run before the level and the player's control
            // are changed below.
            var idle = Measure(rt, 600, null);
            var vehicle = PlayerSystem.i.GetVehicle()!;
            // Every kind of the debug map may be cut, as late in a run.
            ExperienceSystem.i.level = 5;
            // The script steers instead of the joystick.
            vehicle.GetComponent<PlayerComponent>()!.enabled = false;
            int blocks = BlocksSystem.i.BuiltCount;
            // Seconds become frames at 60 a second, so the default 60 s is 3,600 frames.
            var sawing = Measure(rt, (int)(seconds * 60), vehicle);
            Console.WriteLine($"debug map {blocks:N0} blocks; idle frame median {idle.median:F3} ms, p99 {idle.p99:F3} ms");
            Console.WriteLine($"sawing {seconds:F0} s: frame median {sawing.median:F3} ms, p99 {sawing.p99:F3} ms, max {sawing.max:F2} ms");
            // These totals are read from the game's systems while the runtime is still alive; it
            // is disposed on leaving the try block.
            Console.WriteLine($"blocks destroyed {BlocksSystem.i.destroyedCount:N0}, units picked {ItemsSystem.i.pickedThisRun:N0}, items live at the end {ItemsSystem.i.LiveCount:N0}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Steps frames; with a vehicle, steers it at the nearest standing block a little ahead, as a player would.</summary>
    private static (double median, double p99, double max) Measure(Runtime rt, int frames, VehicleComponent? vehicle)
    {
        // The idle phase needs no targets, so it skips the scene search.
        var blocks = vehicle != null ? rt.scene.FindObjectsOfType<BlockComponent>() : new List<BlockComponent>();
        BlockComponent? target = null;
        return FrameTimes.Measure(rt, frames, _ =>
        {
            if (vehicle == null) return;
            // Searches again only once the current target has gone inactive, which keeps the
            // vehicle on one block until then.
            if (target == null || !target.gameObject.activeInHierarchy) target = Nearest(blocks, vehicle.transform.position);
            if (target == null) return;
            var d = target.transform.position - vehicle.transform.position;
            vehicle.Move(new Vector3(d.X, 0, d.Z));
        });
    }

    private static BlockComponent? Nearest(List<BlockComponent> blocks, Vector3 from)
    {
        BlockComponent? best = null;
        float bestD = float.MaxValue;
        foreach (var b in blocks)
        {
            if (!b.gameObject.activeInHierarchy) continue;
            float d = Vector3.DistanceSquared(b.transform.position, from);
            // Ignores blocks closer than 2.5 units (6.25 squared), in whatever direction they lie,
            // so the steering vector never shrinks to almost nothing when a target is chosen.
            if (d < 6.25f || d >= bestD) continue;
            bestD = d;
            best = b;
        }
        return best;
    }
}

/*
 * Plays the same seeded sawing session twice, one after the other, and prints both sets of figures
 * so the cost of the devices shows as the difference. Each session builds its own runtime and save
 * folder, steps until the map is loaded, optionally upgrades the devices, then hands the frames to
 * FrameTimes.Measure. A callback before each frame steers the vehicle at a standing block; it runs
 * outside the stopwatch, so searching for targets does not count as simulation time.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Game;
using Sawdust.Game.Blocks;
using Sawdust.Game.Devices;
using Sawdust.Game.Experience;
using Sawdust.Game.GameState;
using Sawdust.Game.Map;
using Sawdust.Game.Projectiles;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

/// <summary>
/// The saw run on the 256x256 debug map, once with no devices and once with every device at its highest level
/// (all slots open): the simulation's frame times side by side.
/// </summary>
public static class DevicesBench
{
    public static void Run(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 60f;
        var plain = Saw(seconds, withDevices: false, out _);
        var armed = Saw(seconds, withDevices: true, out var shots);
        Console.WriteLine($"sawing {seconds:F0} s without devices: frame median {plain.median:F3} ms, p99 {plain.p99:F3} ms, max {plain.max:F2} ms, blocks destroyed {plain.destroyed:N0}");
        Console.WriteLine($"sawing {seconds:F0} s with every device: frame median {armed.median:F3} ms, p99 {armed.p99:F3} ms, max {armed.max:F2} ms, blocks destroyed {armed.destroyed:N0}");
        Console.WriteLine($"shots fired {shots.fired:N0}, blasts {shots.explosions:N0}");
    }

    private static (double median, double p99, double max, int destroyed) Saw(float seconds, bool withDevices, out (int fired, int explosions) shots)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-devicesbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock(), random = new SeededRandom(11) });
            var app = new GameApp(rt) { useDebugMap = true };
            app.Start();
            while (!MapSystem.i.IsLoaded()) rt.Step(1f / 60f);
            var vehicle = PlayerSystem.i.GetVehicle()!;
            ExperienceSystem.i.level = 5;
            vehicle.GetComponent<PlayerComponent>()!.enabled = false;
            if (withDevices)
                foreach (var d in vehicle.gameObject.GetComponentsInChildren<DeviceComponent>(true))
                {
                    // Projectile and hauler devices report how many slots they have, and the
                    // upgrade below asks for that many; other device types ask for 0.
                    int slots = d switch { ProjectileDevice p => p.SlotCount, HaulerDevice h => h.haulers.Count, _ => 0 };
                    new DeviceUpgrade { DeviceType = d.GetUpgradeType(), DevicesToAdd = slots }.OnUpgraded();
                }
            // Collected once, before the timed frames; blocks that go inactive later stay in the
            // list, and Nearest skips them.
            var blocks = rt.scene.FindObjectsOfType<BlockComponent>();
            BlockComponent? target = null;
            var times = FrameTimes.Measure(rt, (int)(seconds * 60), _ =>
            {
                // Level-ups would stop play for their cards: the bench keeps sawing.
                if (!GameSystem.i.IsCurrentState(EGameState.Gameplay)) GameSystem.i.SetGameState(EGameState.Gameplay);
                // The target is kept until its object goes inactive, so the whole list is scanned
                // only when a new one is needed.
                if (target == null || !target.gameObject.activeInHierarchy) target = Nearest(blocks, vehicle.transform.position);
                if (target == null) return;
                var dd = target.transform.position - vehicle.transform.position;
                // The height difference is dropped so that the steering stays in the ground plane.
                vehicle.Move(new Vector3(dd.X, 0, dd.Z));
            });
            shots = (ProjectilesSystem.i.firedCount, ProjectilesSystem.i.explosionCount);
            return (times.median, times.p99, times.max, BlocksSystem.i.destroyedCount);
        }
        finally
        {
            // The runtime is declared inside the try block, so it is already disposed when its
            // folder is deleted.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static BlockComponent? Nearest(List<BlockComponent> blocks, Vector3 from)
    {
        BlockComponent? best = null;
        float bestD = float.MaxValue;
        foreach (var b in blocks)
        {
            if (!b.gameObject.activeInHierarchy) continue;
            float d = Vector3.DistanceSquared(b.transform.position, from);
            // Compares squared distances: 6.25 is 2.5 squared, so a block 2 units away (4) is
            // passed over and one 3 units away (9) qualifies. On a tie the earlier block in the
            // list wins.
            if (d < 6.25f || d >= bestD) continue;
            bestD = d;
            best = b;
        }
        return best;
    }
}

using System.Diagnostics;
using Sawdust.Engine;
using Sawdust.Game;
using Sawdust.Game.Blocks;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Save;
using Sawdust.Game.Vehicle;

/// <summary>The 256x256 debug map: build cost per block, the idle built map against a scene without a map, 2,000 items in flight, and the window's instanced against single draws.</summary>
public static class MapBench
{
    public static void Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-mapbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Without a map: a record past the first two maps stays in the menu.
            var record = new SaveData();
            record.WorldData.MapsCompleted = 2;
            new Sawdust.Engine.Storage.SaveStore(dir).Save(SaveSystem.saveString, record);
            using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock(), random = new SeededRandom(3) });
            var app = new GameApp(rt) { useDebugMap = true };
            app.Start();
            var empty = Measure(rt, 600);

            var sw = Stopwatch.StartNew();
            double framesMs = 0;
            MapSystem.i.LoadMap(null);
            int frames = 0;
            while (!MapSystem.i.IsLoaded())
            {
                var f = Stopwatch.StartNew();
                rt.Step(1f / 60f);
                framesMs = Math.Max(framesMs, f.Elapsed.TotalMilliseconds);
                frames++;
            }
            double buildMs = sw.Elapsed.TotalMilliseconds;
            int blocks = BlocksSystem.i.BuiltCount;
            Console.WriteLine($"debug map: {blocks:N0} blocks built in {buildMs:F0} ms over {frames} frames: {buildMs * 1000 / blocks:F1} us per block, slowest build frame {framesMs:F1} ms");

            // Blocks alone: the vehicle that spawned with the map stands aside, and the same scene with its
            // blocks hidden is the reference.
            PlayerSystem.i.GetVehicle()?.gameObject.SetActive(false);
            var map = MapSystem.i.GetMap()!.gameObject;
            map.SetActive(false);
            Measure(rt, 300);
            var hidden = Measure(rt, 600);
            map.SetActive(true);
            Measure(rt, 300);
            var idle = Measure(rt, 600);
            Console.WriteLine($"same scene, blocks hidden: frame median {hidden.median:F3} ms, p99 {hidden.p99:F3} ms");
            Console.WriteLine($"scene without a map: frame median {empty.median:F3} ms, p99 {empty.p99:F3} ms");
            Console.WriteLine($"idle built map:      frame median {idle.median:F3} ms, p99 {idle.p99:F3} ms  (ratio to hidden blocks {idle.median / Math.Max(1e-6, hidden.median):F2})");

            var blocksList = rt.scene.FindObjectsOfType<BlockComponent>();
            var rng = new System.Random(1);
            for (int n = 0; n < 2000; n++)
            {
                var b = blocksList[rng.Next(blocksList.Count)];
                var piece = b.renderersList[0];
                ItemsSystem.i.CreateItem(b.itemType, piece, piece.mesh, piece.transform.position + new System.Numerics.Vector3(0.3f, -0.5f, 0.2f));
            }
            var flight = Measure(rt, 120);
            Console.WriteLine($"2,000 items in flight (first 2 s): frame median {flight.median:F2} ms, p99 {flight.p99:F2} ms, max {flight.max:F2} ms");
            var rest = Measure(rt, 600);
            Console.WriteLine($"the same items settling (next 10 s): frame median {rest.median:F2} ms, p99 {rest.p99:F2} ms");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        // The same map in the window, when there is a display.
        WindowBench.Run([]);
    }

    private static (double median, double p99, double max) Measure(Runtime rt, int frames) => FrameTimes.Measure(rt, frames);
}

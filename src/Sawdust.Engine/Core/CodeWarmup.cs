using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sawdust.Engine;

/// <summary>
/// Compiles the methods of whole assemblies ahead of their first call, on background threads, so the first contact
/// of two shapes or the first hit of a saw does not stall a frame while its code is compiled. Compiling changes no
/// result: the same code runs, only sooner ready.
/// </summary>
public static class CodeWarmup
{
    /// <summary>
    /// Starts compiling: one thread plays a small physics scene (the contact, trigger and query code of each shape,
    /// whose generic parts can only be compiled by running them); the others share out the assemblies' methods.
    /// </summary>
    /// <remarks>The physics library and this engine come first, then <paramref name="assemblies"/> in order.</remarks>
    /// <param name="also">More to run ahead on the physics thread afterwards (a serializer's first use, ...); it must touch no live game.</param>
    public static Task Start(IEnumerable<Assembly> assemblies, Action? also = null, int threads = 3)
    {
        var methods = new List<RuntimeMethodHandle>();
        foreach (var a in new[] { typeof(Jitter2.World).Assembly, typeof(Runtime).Assembly }.Concat(assemblies).Distinct()) Collect(a, methods);
        int next = -1;
        var workers = new Task[Math.Max(2, threads)];
        workers[0] = Task.Factory.StartNew(() =>
        {
            PlayPhysics();
            try { also?.Invoke(); }
            catch (Exception) { } // as with the rest: only the compiling is left to the first real use
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        for (int w = 1; w < workers.Length; w++)
            workers[w] = Task.Factory.StartNew(() =>
            {
                int k;
                while ((k = Interlocked.Increment(ref next)) < methods.Count)
                {
                    try { RuntimeHelpers.PrepareMethod(methods[k]); }
                    catch (Exception) { } // a method the runtime cannot prepare alone is compiled on its first call, as before
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return Task.WhenAll(workers);
    }

    /// <summary>
    /// A throw-away runtime of its own on this thread: boxes, balls and capsules (plain and offset, dynamic and
    /// kinematic) fall onto a floor and onto each other through a trigger, while rays, sweeps and overlaps look on.
    /// </summary>
    private static void PlayPhysics()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-warmup-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir, clock = new ManualWallClock(), random = new SeededRandom(1) });
            var hits = new Collider[16];
            rt.LoadScene("Warm-up", _ =>
            {
                Static(new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
                for (int k = 0; k < 3; k++) Static(new Vector3(k * 1.5f - 1.5f, 0.5f, 2f)).AddComponent<BoxCollider>();
                var trigger = Static(new Vector3(0, 1.5f, 0)).AddComponent<SphereCollider>();
                trigger.radius = 2f;
                trigger.isTrigger = true;
                trigger.gameObject.AddComponent<Listener>();
                for (int k = 0; k < 12; k++)
                {
                    var go = Static(new Vector3((k % 4) * 0.9f - 1.4f, 1.2f + k * 0.7f, (k / 4) * 0.9f - 0.9f + (k % 3) * 0.3f));
                    go.transform.rotation = Quaternion.CreateFromYawPitchRoll(k * 0.7f, k * 0.3f, 0);
                    switch (k % 4)
                    {
                        case 0: go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.3f, 0.5f); break;
                        case 1: go.AddComponent<SphereCollider>().radius = 0.3f; break;
                        case 2: go.AddComponent<CapsuleCollider>().height = 1f; break;
                        default: go.AddComponent<BoxCollider>().center = new Vector3(0.1f, 0.05f, 0); break;
                    }
                    go.AddComponent<Listener>();
                    var rb = go.AddComponent<Rigidbody>();
                    if (k == 5) rb.isKinematic = true;
                }
            });
            for (int f = 0; f < 150; f++)
            {
                rt.Step(1f / 60f);
                Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f);
                Physics.SphereCast(new Vector3(-3, 0.5f, 0), 0.4f, Vector3.UnitX, out _, 6f);
                Physics.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 0), 1.5f, hits);
            }
        }
        catch (Exception) { } // a warm-up that fails only leaves the compiling to the first real call
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static GameObject Static(Vector3 at)
    {
        var go = new GameObject("warm-up");
        go.transform.position = at;
        return go;
    }

    private sealed class Listener : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) { }
        protected internal override void OnTriggerEnter(Collider other) { }
    }

    private static void Collect(Assembly a, List<RuntimeMethodHandle> into)
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters || t.IsInterface) continue;
            foreach (var m in t.GetMethods(all))
                if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null) into.Add(m.MethodHandle);
            foreach (var c in t.GetConstructors(all))
                if (!c.IsStatic && c.GetMethodBody() != null) into.Add(c.MethodHandle);
        }
    }
}

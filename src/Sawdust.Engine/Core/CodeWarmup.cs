using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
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
        var list = assemblies.ToList();
        // gathered on the first worker that asks, so the caller goes on at once
        var methods = new Lazy<List<MethodBase>>(() =>
        {
            var found = new List<MethodBase>();
            var seen = new HashSet<MethodBase>();
            foreach (var a in new[] { typeof(Jitter2.World).Assembly, typeof(Runtime).Assembly }.Concat(list).Distinct()) Collect(a, found, seen);
            return found;
        });
        int next = -1;
        var workers = new Task[Math.Max(2, threads)];
        var physics = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _physics = physics.Task;
        workers[0] = Task.Factory.StartNew(() =>
        {
            _onPhysicsThread = true;
            try { PlayPhysics(); }
            finally
            {
                _onPhysicsThread = false;
                physics.SetResult();
            }
            try { also?.Invoke(); }
            catch (Exception) { } // as with the rest: only the compiling is left to the first real use
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        for (int w = 1; w < workers.Length; w++)
            workers[w] = Task.Factory.StartNew(() =>
            {
                List<MethodBase> all;
                try { all = methods.Value; }
                catch (Exception) { return; }
                int k;
                while ((k = Interlocked.Increment(ref next)) < all.Count)
                {
                    try { Prepare(all[k]); }
                    catch (Exception) { } // a method the runtime cannot prepare alone is compiled on its first call, as before
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return Task.WhenAll(workers);
    }

    private static Task? _physics;
    [ThreadStatic] private static bool _onPhysicsThread;

    /// <summary>
    /// Holds a new physics world back until the warm-up's own physics scene has ended. Jitter keeps its pools of islands
    /// and contacts and the search queues that split islands in statics shared by every world, without a lock: two
    /// worlds stepping at once on two threads could hand one island to both or mix their bodies.
    /// </summary>
    internal static void WaitForPhysics()
    {
        var physics = _physics;
        if (physics != null && !_onPhysicsThread && !physics.IsCompleted) physics.Wait();
    }

    /// <summary>
    /// A throw-away runtime of its own on this thread: boxes, balls and capsules (plain and offset, dynamic and
    /// kinematic) fall onto a floor and onto each other through a trigger, while rays, sweeps and overlaps look on; the
    /// last steps go to the physics workers.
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
                if (f == 135)
                {
                    // the rest on the physics workers: their threads start now, not at the first big landing
                    Physics.multithreaded = true;
                    rt.scene.services.Get<PhysicsWorld>().threadedFrom = 0;
                }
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

    private static void Prepare(MethodBase m)
    {
        var type = m.DeclaringType;
        bool generic = type is { IsConstructedGenericType: true } || m is MethodInfo { IsGenericMethod: true };
        if (!generic) { RuntimeHelpers.PrepareMethod(m.MethodHandle); return; }
        var args = (type is { IsConstructedGenericType: true } ? type.GetGenericArguments() : Type.EmptyTypes)
            .Concat(m is MethodInfo { IsGenericMethod: true } mi ? mi.GetGenericArguments() : Type.EmptyTypes)
            .Select(t => t.TypeHandle).ToArray();
        RuntimeHelpers.PrepareMethod(m.MethodHandle, args);
    }

    private const int MaxMethods = 40_000;

    private static void Collect(Assembly a, List<MethodBase> into, HashSet<MethodBase> seen)
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var own = new List<MethodBase>();
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters || t.IsInterface) continue;
            foreach (var m in t.GetMethods(all))
                if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null) own.Add(m);
            foreach (var c in t.GetConstructors(all))
                if (!c.IsStatic && c.GetMethodBody() != null) own.Add(c);
        }
        foreach (var m in own) if (seen.Add(m)) into.Add(m);
        // then the generic code they call with their own type arguments (List<EItemType>.Add, ...), and what that calls
        foreach (var m in own) Called(m, into, seen, 0);
    }

    /// <summary>The closed generic methods that a method's code calls or makes delegates of.</summary>
    private static void Called(MethodBase m, List<MethodBase> into, HashSet<MethodBase> seen, int depth)
    {
        if (depth > 3 || into.Count >= MaxMethods) return;
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { return; }
        if (il == null) return;
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m is MethodInfo { IsGenericMethod: true } gm ? gm.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            OpCode op;
            if (il[i] == 0xFE && i + 1 < il.Length) { op = Two[il[i + 1]]; i += 2; }
            else { op = One[il[i]]; i += 1; }
            int size = OperandSize(op, il, i);
            if (size < 0 || i + size > il.Length) return;
            if (op.OperandType == OperandType.InlineMethod)
            {
                int token = BitConverter.ToInt32(il, i);
                MethodBase? target = null;
                try { target = m.Module.ResolveMethod(token, typeArgs, methodArgs); }
                catch (Exception) { }
                if (target != null && !target.ContainsGenericParameters && !target.IsAbstract &&
                    (target.DeclaringType is { IsConstructedGenericType: true } || target is MethodInfo { IsGenericMethod: true }) && seen.Add(target))
                {
                    into.Add(target);
                    Called(target, into, seen, depth + 1);
                }
            }
            i += size;
        }
    }

    private static readonly OpCode[] One = new OpCode[256], Two = new OpCode[256];

    static CodeWarmup()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) One[v] = op;
            else Two[v & 0xFF] = op;
        }
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : -1,
        _ => 4,
    };
}

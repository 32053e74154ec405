using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sawdust.Engine;

/// <summary>Settings of one runtime that outlive its scenes: gravity, layer names and the layer collision matrix.</summary>
internal sealed class PhysicsSettings
{
    private static readonly ConditionalWeakTable<Runtime, PhysicsSettings> All = new();

    public static PhysicsSettings For(Runtime runtime) => All.GetValue(runtime, static _ => new PhysicsSettings());

    public Vector3 gravity = new(0f, -9.81f, 0f);
    public bool multithreaded;
    /// <summary>Bit b of masks[a] is set when layer a collides with layer b.</summary>
    public readonly int[] masks = new int[32];
    public readonly string[] names = new string[32];

    public PhysicsSettings()
    {
        Array.Fill(masks, -1);
        Array.Fill(names, "");
        names[0] = "Default";
    }

    public bool Collide(int a, int b) => (masks[a & 31] & (1 << (b & 31))) != 0;
}

/// <summary>Queries and settings of the current scene's physics (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = AllLayers;

    private static PhysicsSettings Settings => PhysicsSettings.For(Runtime.Current);

    /// <summary>The current scene's world, or null while nothing physical exists.</summary>
    public static PhysicsWorld? world => Runtime.Current.scene.services.TryGet<PhysicsWorld>();

    public static Vector3 gravity
    {
        get => Settings.gravity;
        set => Settings.gravity = value;
    }

    /// <summary>
    /// Steps Jitter on its worker threads while many bodies are awake (callbacks still run on this thread, after the step).
    /// The solver takes the islands one by one and each in a fixed order, so a step gives the same result on any number of
    /// threads and on this one alone. Off by default.
    /// </summary>
    public static bool multithreaded
    {
        get => Settings.multithreaded;
        set => Settings.multithreaded = value;
    }

    /// <summary>
    /// Threads of the physics workers, the stepping thread included, shared by every runtime of the process (at least 1).
    /// By default four, or fewer on a smaller machine: past that the landing of thousands of pieces got no faster, and
    /// more threads wait longer on any one the system holds back.
    /// </summary>
    public static int threads
    {
        get => Jitter2.Parallelization.ThreadPool.InstanceInitialized ? Jitter2.Parallelization.ThreadPool.Instance.ThreadCount : DefaultThreads;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "The physics needs at least one thread.");
            CodeWarmup.WaitForPhysics(); // the warm-up may be starting the workers on its own thread
            _workersSized = true;
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(value);
        }
    }

    private static readonly int DefaultThreads = Math.Min(4, Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion);
    private static bool _workersSized;

    /// <summary>Before the first step on the workers: they start at the default count unless one was set.</summary>
    internal static void SizeWorkers()
    {
        if (_workersSized) return;
        _workersSized = true;
        if (!Jitter2.Parallelization.ThreadPool.InstanceInitialized) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(DefaultThreads);
    }

    // ---- layers -------------------------------------------------------

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        var s = Settings;
        if (s.Collide(layer1, layer2) != ignore) return;
        if (ignore)
        {
            s.masks[layer1] &= ~(1 << layer2);
            s.masks[layer2] &= ~(1 << layer1);
        }
        else
        {
            s.masks[layer1] |= 1 << layer2;
            s.masks[layer2] |= 1 << layer1;
        }
        world?.RefreshPairs();
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return !Settings.Collide(layer1, layer2);
    }

    /// <summary>The layers that collide with the given one, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return Settings.masks[layer];
    }

    public static void SetLayerName(int layer, string name)
    {
        CheckLayer(layer);
        Settings.names[layer] = name ?? "";
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Settings.names[layer] : "";

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var names = Settings.names;
        for (int i = 0; i < names.Length; i++) if (names[i] == name) return i;
        return -1;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers go from 0 to 31.");
    }

    // ---- queries ------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, bool includeTriggers = false)
    {
        var w = world;
        if (w != null) return w.Raycast(origin, direction, maxDistance, out hit, layerMask, includeTriggers);
        hit = default;
        return false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false) =>
        Raycast(origin, direction, maxDistance, out hit, layerMask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false) =>
        Raycast(origin, direction, maxDistance, out _, layerMask, includeTriggers);

    /// <summary>Sweeps a sphere; colliders it starts inside are ignored.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
    {
        var w = world;
        if (w != null) return w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, includeTriggers);
        hit = default;
        return false;
    }

    /// <summary>Fills <paramref name="results"/> with colliders whose shapes overlap the sphere, up to its length; returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, bool includeTriggers = false) =>
        world?.OverlapSphereNonAlloc(center, radius, results, layerMask, includeTriggers) ?? 0;

    /// <summary>Every collider overlapping the sphere (allocates; prefer <see cref="OverlapSphereNonAlloc"/> in a loop).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false) =>
        world?.OverlapSphere(center, radius, layerMask, includeTriggers) ?? Array.Empty<Collider>();

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false) =>
        world?.CheckSphere(center, radius, layerMask, includeTriggers) ?? false;

    /// <summary>Pushes every moved transform into its body now, static colliders included.</summary>
    public static void SyncTransforms() => world?.SyncTransforms();
}

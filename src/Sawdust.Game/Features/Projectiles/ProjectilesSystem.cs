namespace Sawdust.Game.Projectiles;

/// <summary>Physics layers of the shots, the devices' vision spheres and the drones.</summary>
public static class ProjectileLayers
{
    /// <summary>Shots in flight: they meet blocks, the ground, bodies with health and water.</summary>
    public const int Flying = 15;
    /// <summary>Shots at rest in their slots: they touch nothing.</summary>
    public const int Resting = 16;
    /// <summary>Vision spheres of the devices and the drones' triggers: they see what can be hurt.</summary>
    public const int Vision = 17;

    /// <summary>What a blast can find: everything but the vehicle's own parts and the shots.</summary>
    public static int BlastMask => ~((1 << Layers.Player) | (1 << Layers.Pickup) | (1 << Layers.Saw) | (1 << Layers.Item)
        | (1 << Layers.Preview) | (1 << Flying) | (1 << Resting) | (1 << Vision));

    public static void Setup()
    {
        Physics.SetLayerName(Flying, "Projectile");
        Physics.SetLayerName(Resting, "Resting Projectile");
        Physics.SetLayerName(Vision, "Vision");
        for (int layer = 0; layer < 32; layer++)
        {
            Physics.IgnoreLayerCollision(Resting, layer);
            bool seen = layer is Layers.Default or Layers.Block or Layers.Npc or Layers.Building;
            Physics.IgnoreLayerCollision(Vision, layer, !seen);
        }
        foreach (var layer in new[] { Layers.Player, Layers.Pickup, Layers.Saw, Layers.Item, Layers.Preview, Flying, Vision })
            Physics.IgnoreLayerCollision(Flying, layer);
    }
}

/// <summary>Counts the run's shots and blasts (the exit report).</summary>
[CreationGroup(-100)]
public sealed class ProjectilesSystem : MonoSystem
{
    public int firedCount;
    public int explosionCount;

    private static readonly RuntimeLocal<ProjectilesSystem> _i = new();
    public static ProjectilesSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake() => i = this;

    public static void CountShot()
    {
        if (Live(_i.Value) is { } s) s.firedCount++;
    }

    public static void CountExplosion()
    {
        if (Live(_i.Value) is { } s) s.explosionCount++;
    }
}

using Sawdust.Game.Damage;
using Sawdust.Game.Items;

namespace Sawdust.Game.Map;

/// <summary>Development hook: the B key breaks blocks around a random standing block, as a saw would.</summary>
public sealed class DebugBreaker : MonoComponent
{
    public float radius = 2.6f;
    public int damage = 3;
    private readonly Collider[] _hits = new Collider[128];

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.B)) DebugBreak();
    }

    public void DebugBreak()
    {
        var map = MapSystem.i?.GetMap();
        if (map == null || map.IsDestroyed || map.transform.childCount == 0) return;
        var target = map.transform.GetChild(Rand.Range(0, map.transform.childCount));
        var centre = target.position;
        transform.position = centre + new Vector3(Rand.Range(-1f, 1f), 0.5f, Rand.Range(-1f, 1f));
        int n = Physics.OverlapSphereNonAlloc(centre, radius, _hits, 1 << Layers.Block);
        // The pieces fall where they break instead of flying to the vehicle, so many of them land at once.
        var items = ItemsSystem.i;
        var zone = items?.pickupZone;
        if (items != null) items.pickupZone = null;
        try
        {
            for (int k = 0; k < n; k++)
            {
                var h = _hits[k].gameObject.GetComponent<HealthComponent>();
                h?.TakeDamage(new DamageData(damage, EDamageType.Default), transform);
            }
        }
        finally
        {
            if (items != null) items.pickupZone = zone;
        }
    }
}

/// <summary>
/// Frames the whole map from above until the vehicle's camera takes over. Poses its virtual camera when it has one
/// (the rig then drives the real camera), otherwise its own object.
/// </summary>
public sealed class OverviewCamera : MonoComponent
{
    public Engine.CameraRig.VirtualCamera? virtualCamera;
    /// <summary>Moves the fog out past the far edge of the map, so a framed map that stays in view is not lost in it.</summary>
    public bool clearFog;

    protected override void Awake() => Subscribe(() => MapSystem.OnMapLoaded += Frame, () => MapSystem.OnMapLoaded -= Frame);

    private void Frame(MapComponent map)
    {
        float size = map.map == null ? 32f : Math.Max(map.map.width, map.map.height) * map.spacing;
        var centre = map.transform.position;
        var t = virtualCamera != null && !virtualCamera.IsDestroyed ? virtualCamera.transform : transform;
        t.position = centre + new Vector3(0, size * 1.05f, -size * 0.85f);
        t.LookAt(centre + new Vector3(0, 0, size * 0.06f));
        if (clearFog)
        {
            var lighting = gameObject.scene.services.Get<Engine.Rendering.RenderRegistry>().lighting;
            float far = Vector3.Distance(t.position, centre) + size;
            lighting.fogStart = Math.Max(lighting.fogStart, far);
            lighting.fogEnd = Math.Max(lighting.fogEnd, far * 1.5f);
        }
    }
}

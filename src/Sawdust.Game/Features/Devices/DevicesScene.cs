/*
 * Adds the projectile system to the scene and registers three report entries. They are passed as
 * functions, so their figures are worked out when called, not when the scene is built.
 */
using Sawdust.Game.Projectiles;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Devices;

/// <summary>The shot counter; the devices themselves ride on the vehicle templates.</summary>
public static class DevicesScene
{
    public static void Build(SceneBuilder b)
    {
        b.Report("devices", Report);
        // Reads 0 while no projectile system exists.
        b.Report("projectilesFired", () => ProjectilesSystem.i != null ? ProjectilesSystem.i.firedCount : 0);
        b.Report("explosions", () => ProjectilesSystem.i != null ? ProjectilesSystem.i.explosionCount : 0);
        b.AddSystem<ProjectilesSystem>();
    }

    /// <summary>Per device type on the player's vehicle: level, open slots, ready projectiles and shots in flight.</summary>
    public static Dictionary<string, object> Report()
    {
        var result = new Dictionary<string, object>();
        var p = PlayerSystem.i;
        var v = p != null && !p.IsDestroyed ? p.GetVehicle() : null;
        // Without a living player and vehicle the report is an empty dictionary, not null.
        if (v == null || v.IsDestroyed) return result;
        foreach (var d in v.gameObject.GetComponentsInChildren<DeviceComponent>(true))
        {
            var entry = new Dictionary<string, int> { ["level"] = d.level };
            if (d is ProjectileDevice pd)
            {
                entry["open"] = pd.OpenCount;
                entry["available"] = pd.AvailableCount;
                entry["inFlight"] = pd.InFlightCount();
            }
            else if (d is HaulerDevice h)
            {
                // HaulerDevice keeps no projectile list of its own, so the figures come from the
                // opened drones: one is available while its bullet is inactive and in flight while
                // it is launched.
                entry["open"] = h.activeHaulers.Count;
                entry["available"] = h.activeHaulers.Count(x => x.projectile != null && !x.projectile.gameObject.activeSelf);
                entry["inFlight"] = h.activeHaulers.Count(x => x.projectile != null && x.projectile.isLaunched);
            }
            // Keyed by type, so a second device of the same type would replace the first one's
            // entry.
            result[d.upgradeType.ToString()] = entry;
        }
        return result;
    }
}

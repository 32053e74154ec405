/*
 * Holds what an upgrade does when it is picked: GetValue gives the text for the card and
 * OnUpgraded changes the running game. The effects look up their targets at the moment of the call
 * and do nothing when the scene, the player's vehicle or the timer system is missing. Changes are
 * written straight into live components, so repeated picks add up. Some effects reach only the
 * player's vehicle and its children, while others touch each matching component in the scene.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Sawdust.Game.Damage;
using Sawdust.Game.Pickup;
using Sawdust.Game.Timer;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Upgrades;

/// <summary>An upgrade's effect, chosen in the data by its "kind".</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(BonusTimeUpgrade), "BonusTime")]
[JsonDerivedType(typeof(DamageUpgrade), "Damage")]
[JsonDerivedType(typeof(DeviceUpgrade), "Device")]
[JsonDerivedType(typeof(MegaSawUpgrade), "MegaSaw")]
[JsonDerivedType(typeof(MovespeedUpgrade), "MoveSpeed")]
[JsonDerivedType(typeof(PickupUpgrade), "Pickup")]
[JsonDerivedType(typeof(SawUpgrade), "Saw")]
public class UpgradeBase
{
    /// <summary>
    /// An effect that overrides neither method shows "?" and does nothing when picked.
    /// </summary>
    public virtual string GetValue() => "?";
    public virtual void OnUpgraded() { }

    protected static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// At most two decimals, without trailing zeros: 1.50 gives "1.5" and 2 gives "2".
    /// </summary>
    protected static string Decimal(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    protected static Scene? CurrentScene => Runtime.Current?.scene;

    /// <summary>
    /// Null stands for no player system, no vehicle and a destroyed vehicle alike, so callers need
    /// a single check.
    /// </summary>
    protected static VehicleComponent? PlayerVehicle()
    {
        var p = PlayerSystem.i;
        if (p == null) return null;
        var v = p.GetVehicle();
        return v != null && !v.IsDestroyed ? v : null;
    }

    /// <summary>Adds to every saw under the vehicle; a saw never drops below 1, which would heal what it hits.</summary>
    protected static void AddSawDamage(VehicleComponent vehicle, int amount)
    {
        // With an amount of -1, a damage of 3 becomes 2 and a damage of 1 stays 1.
        foreach (var d in vehicle.gameObject.GetComponentsInChildren<DamageComponent>()) d.SetDamage(Math.Max(d.GetDamage() + amount, 1));
    }

    protected static void AddSaws(VehicleComponent vehicle, int count)
    {
        var shredder = vehicle.shredderComponent;
        if (shredder == null) return;
        for (int k = 0; k < count; k++)
        {
            // The holster is updated after each single level, so it passes through the levels in
            // between; a count of 0 or less changes nothing.
            shredder.level++;
            shredder.UpdateHolster();
        }
    }
}

public sealed class BonusTimeUpgrade : UpgradeBase
{
    public int SecondsToAdd;
    public override string GetValue() => Whole(SecondsToAdd);
    public override void OnUpgraded()
    {
        TimerSystem.i?.AddTime(SecondsToAdd);
    }
}

/// <summary>Every contact-damage component gains one less than the card shows.</summary>
public sealed class DamageUpgrade : UpgradeBase
{
    public int DamageToAdd;
    public override string GetValue() => Whole(DamageToAdd);
    public override void OnUpgraded()
    {
        var scene = CurrentScene;
        if (scene == null) return;
        // Showing 3 adds 2, and showing 1 adds nothing. There is no lower bound here, so the check
        // at load that DamageToAdd is at least 1 is what keeps this from lowering damage.
        foreach (var d in scene.FindObjectsOfType<DamageComponent>()) d.SetDamage(d.GetDamage() + DamageToAdd - 1);
    }
}

public sealed class DeviceUpgrade : UpgradeBase
{
    public int DevicesToAdd;
    public EUpgradeType DeviceType;
    public override string GetValue() => Whole(DevicesToAdd);
    public override void OnUpgraded()
    {
        var vehicle = PlayerVehicle();
        if (vehicle == null) return;
        foreach (var device in vehicle.gameObject.GetComponentsInChildren<DeviceComponent>())
        {
            // Each device of the type under the vehicle is raised, so two matching devices both
            // gain the full number of levels.
            if (device.GetUpgradeType() != DeviceType) continue;
            for (int k = 0; k < DevicesToAdd; k++)
            {
                device.level++;
                // Runs once per level, as in DeviceComponent.Upgrade: adding 2 at level 1 calls it
                // at level 2 and again at level 3.
                device.OnUpgraded();
            }
        }
    }
}

/// <summary>The big saw: one row per pick, in order.</summary>
public sealed class MegaSawUpgrade : UpgradeBase
{
    public sealed class Data
    {
        public int SawsToAdd;
        public int DamageToAdd;
        public float MovespeedToAdd;
    }

    public Data[] Datas = [];

    public override string GetValue() => "+1";

    public override void OnUpgraded()
    {
        // Each pick takes the next row; picks past the last row keep using it, and no row means no effect.
        if (Datas.Length == 0) return;
        // Level 0 takes the first row; with three rows, level 5 is clamped to index 2. The level
        // is read here, so raising it before instead of after this call, or the reverse, shifts
        // which row a pick gets.
        int picks = UpgradesSystem.i != null ? UpgradesSystem.i.GetUpgradeLevel(EUpgradeType.MegaSaw) : 0;
        var row = Datas[Math.Clamp(picks, 0, Datas.Length - 1)];
        var vehicle = PlayerVehicle();
        if (vehicle == null) return;
        vehicle.speed += row.MovespeedToAdd;
        // Damage is changed before the saws are added, so the change reaches only damage
        // components already present at this point.
        AddSawDamage(vehicle, row.DamageToAdd);
        AddSaws(vehicle, row.SawsToAdd);
        var holster = vehicle.shredderComponent?.GetHolster();
        // The speed, damage and saws are already applied, so a missing holster costs only the
        // animation.
        if (holster == null) return;
        Tweens.Kill(holster.transform);
        holster.transform.TweenScale(2f, 0.4f).SetEase(Ease.OutBack);
    }
}

public sealed class MovespeedUpgrade : UpgradeBase
{
    public float SpeedToAdd;
    public override string GetValue() => Decimal(SpeedToAdd);
    public override void OnUpgraded()
    {
        var scene = CurrentScene;
        if (scene == null) return;
        // Applies to each vehicle found in the scene, not just the player's.
        foreach (var v in scene.FindObjectsOfType<VehicleComponent>()) v.speed += SpeedToAdd;
    }
}

public sealed class PickupUpgrade : UpgradeBase
{
    public float RangeToAdd;
    public override string GetValue() => Decimal(RangeToAdd);
    public override void OnUpgraded()
    {
        var scene = CurrentScene;
        if (scene == null) return;
        foreach (var p in scene.FindObjectsOfType<PickupComponent>()) p.SetRange(p.GetRange() + RangeToAdd);
    }
}

public sealed class SawUpgrade : UpgradeBase
{
    public int SawsToAdd;
    public float MovespeedToAdd;
    public override string GetValue() => Whole(SawsToAdd);
    public override void OnUpgraded()
    {
        var vehicle = PlayerVehicle();
        if (vehicle == null) return;
        vehicle.speed += MovespeedToAdd;
        // More saws share the cut: each loses one point of damage, never below 1.
        AddSawDamage(vehicle, -1);
        // Comes after the damage loss, so that loss is applied to the saws the vehicle had before
        // this pick.
        AddSaws(vehicle, SawsToAdd);
    }
}

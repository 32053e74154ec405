namespace Sawdust.Game.Upgrades;

/// <summary>Base of the vehicle's devices: tagged with its upgrade's type; each level opens one more slot.</summary>
public class DeviceComponent : MonoComponent
{
    public EUpgradeType upgradeType;
    public int level;

    public EUpgradeType GetUpgradeType() => upgradeType;

    /// <summary>Called after every level step.</summary>
    public virtual void OnUpgraded() { }

    public void Upgrade()
    {
        level++;
        OnUpgraded();
    }

    public void DebugUpgrade() => Upgrade();
}

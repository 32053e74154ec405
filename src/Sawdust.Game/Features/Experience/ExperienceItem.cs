namespace Sawdust.Game;

/// <summary>An item that flies to the vehicle as soon as it may be touched, and grants a level-up when counted.</summary>
public sealed class ExperienceItem : ItemComponent
{
    public override void OnProcessed()
    {
        base.OnProcessed();
        if (ExperienceSystem.i != null && !ExperienceSystem.i.IsDestroyed) ExperienceSystem.i.LevelUp();
    }

    public override void OnCollisionEnabled()
    {
        base.OnCollisionEnabled();
        if (ItemsSystem.i != null && !ItemsSystem.i.IsDestroyed) ItemsSystem.i.AutograbItem(this, true);
    }
}

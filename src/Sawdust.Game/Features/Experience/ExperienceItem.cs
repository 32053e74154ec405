using Sawdust.Game.Items;
namespace Sawdust.Game.Experience;

/// <summary>An item that flies to the vehicle as soon as it may be touched, and grants a level-up when counted.</summary>
public sealed class ExperienceItem : ItemComponent
{
    public override void OnProcessed()
    {
        base.OnProcessed();
        ExperienceSystem.i?.LevelUp();
    }

    public override void OnCollisionEnabled()
    {
        base.OnCollisionEnabled();
        ItemsSystem.i?.AutograbItem(this, true);
    }
}

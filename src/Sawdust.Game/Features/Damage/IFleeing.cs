namespace Sawdust.Game.Damage;

/// <summary>Something that runs from threats; creatures register themselves.</summary>
public interface IFleeing
{
    void FleeFromPosition(System.Numerics.Vector3 position, float range);
}

namespace Sawdust.Game.Damage;

/// <summary>Hit points removed per hit, and their kind.</summary>
public struct DamageData
{
    public int Amount;
    public EDamageType Type;

    public DamageData(int amount, EDamageType type) { Amount = amount; Type = type; }
}

/*
 * Pairs a damage type with the script registered for it.
 */
namespace Sawdust.Game;

public sealed class DamageProfile
{
    public EDamageType Type;
    public DamageBase Script = new DefaultDamage();
}

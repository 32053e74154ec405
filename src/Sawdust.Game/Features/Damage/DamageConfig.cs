/*
 * Holds the damage profiles that DamageSystem registers by type in Awake.
 */
namespace Sawdust.Game.Damage;

public sealed class DamageConfig : Config
{
    public DamageProfile[] Damages = [];
}

namespace Sawdust.Game.Damage;

/// <summary>Damage profiles: registered, never consulted.</summary>
public class DamageBase
{
    public virtual void OnDamaged(HealthComponent inputHealth) { }
    public virtual void OnRegister() { }
}

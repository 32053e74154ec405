namespace Sawdust.Game;

/// <summary>Damage profiles: registered, never consulted.</summary>
public class DamageBase
{
    public virtual void OnDamaged(HealthComponent inputHealth) { }
    public virtual void OnRegister() { }
}

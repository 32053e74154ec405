namespace Sawdust.Engine;

/// <summary>Base of every collider shape.</summary>
public abstract partial class Collider : Behaviour
{
    public bool isTrigger;
}

/// <summary>What a collision callback receives.</summary>
public sealed partial class Collision
{
    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public float relativeSpeed { get; }

    public Collision(Collider collider, float relativeSpeed)
    {
        this.collider = collider;
        this.relativeSpeed = relativeSpeed;
    }
}

using System.Collections;
using Sawdust.Game.Weapons;

namespace Sawdust.Game.Props;

/// <summary>A trigger that hides its own object a second after the first collider comes in; later contacts do nothing.</summary>
public sealed class PhysicsComponent : Behaviour
{
    public const float HideDelay = 1f;
    public bool isDeactivated;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isDeactivated) return;
        isDeactivated = true;
        StartCoroutine(HideRoutine());
    }

    private IEnumerator HideRoutine()
    {
        yield return new WaitForSeconds(HideDelay);
        gameObject.SetActive(false);
    }
}

/// <summary>
/// A repair spot: remembers the saw of a collider that comes into its trigger and forgets it when a collider with one
/// leaves. It repairs nothing yet; its values are kept for the widget it would fill.
/// </summary>
public sealed class RepairComponent : Behaviour
{
    public float cooldown;
    public float repairPercentage;
    public float nextUpdate;
    public Image? filler;
    public RectTransform? rectTransform;
    public ShredderComponent? currentShredder;

    protected override void OnTriggerEnter(Collider other)
    {
        var shredder = other.gameObject.GetComponent<ShredderComponent>();
        if (shredder != null) currentShredder = shredder;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.GetComponent<ShredderComponent>() != null) currentShredder = null;
    }
}

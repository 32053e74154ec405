/*
 * Sets up damage for a scene: two report values, the warning pop-up in the play HUD, and
 * DamageSystem. The pop-up sits inside a holder that carries DamageWarningUI, which fills in the
 * text and animates the pop-up.
 */
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Damage;

/// <summary>The warning that names the level a refused target needs, and the level gate of damage.</summary>
public static class DamageScene
{
    public static void Build(SceneBuilder b)
    {
        // The system is looked up when the report asks, not here, so this can come before
        // AddSystem; without a system the value is 0.
        b.Report("hitsRefused", () => DamageSystem.i != null ? DamageSystem.i.refusedCount : 0);
        b.Report("sawDamage", () => SawDamage());
        BuildDamageWarning(b.playHud, b.sounds);
        b.AddSystem<DamageSystem>();
    }

    /// <summary>The damage of the player's active saw, 0 without a vehicle.</summary>
    private static int SawDamage()
    {
        var v = PlayerSystem.i?.GetVehicle();
        if (v == null || v.IsDestroyed) return 0;
        return v.gameObject.GetComponentInChildren<DamageComponent>()?.GetDamage() ?? 0;
    }

    private static void BuildDamageWarning(RectTransform hud, SoundBank sounds)
    {
        var holder = RectTransform.Create("Damage Warning", hud);
        holder.Stretch(0, 0, 0, 0);
        var pop = RectTransform.Create("Warning Pop-up", holder);
        pop.Set(new Vector2(0.5f, 0.7f), new Vector2(0.5f, 0.7f), new Vector2(0.5f), Vector2.Zero, new Vector2(640, 120));
        pop.gameObject.AddComponent(new Image { color = new Color(0.93f, 0.3f, 0.27f), cornerRadius = 60, raycastTarget = false, shadowColor = new Color(0, 0, 0, 0.25f), shadowOffset = new Vector2(0, -6) });
        var lockIcon = RectTransform.Create("Lock", pop);
        lockIcon.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(72, 72));
        lockIcon.gameObject.AddComponent(new Image { sprite = UiIcons.Get(Icon.Lock), raycastTarget = false });
        var t = RectTransform.Create("Text", pop);
        // Stretched over the pop-up but 100 narrower and moved 40 to the right: 540 of the 640
        // width, leaving room for the lock on the left.
        t.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(40, 0), new Vector2(-100, 0));
        var text = t.gameObject.AddComponent(new Text { fontSize = 54, color = Color.white, alignment = TextAnchor.MiddleCenter, raycastTarget = false });
        // Placed on the holder because the component's Awake deactivates the pop-up; on the pop-up
        // it would switch off its own object.
        holder.gameObject.AddComponent(new DamageWarningUI { text = text, rectTransform = pop, sound = sounds.Get("deny") });
    }
}

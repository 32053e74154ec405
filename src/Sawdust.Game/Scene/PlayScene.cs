/*
 * Builds the player system and the play HUD, a canvas with the joystick, the pickup labels and the
 * damage warning. Build makes the canvas first and passes it to three private builders, each of
 * which creates its own branch of rectangles and then attaches the component that drives them.
 * That component receives its parts as fields, so the shapes must exist before it is added.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.UI;

namespace Sawdust.Game;

/// <summary>The garage, the player's vehicle, the joystick and the pickup labels of the scene.</summary>
public static class PlayScene
{
    public static void Build(Scene scene, GameApp app, GameObject systems, Transform environment)
    {
        GameScene.Add<PlayerSystem>(systems, p =>
        {
            p.environmentRoot = environment;
            // The camera system is looked up when a target is set, not while building, so it may
            // be created after the player system. It must exist by the first call.
            p.setFollowTarget = t => CameraSystem.i.virtualCamera.follow = t;
        });

        // The negative order puts this canvas below those with a higher sorting order.
        var hud = HudCanvas("Play HUD", -10);
        BuildJoystick(hud);
        BuildPickupPanel(hud, app);
        BuildDamageWarning(hud, app);
        _ = scene;
    }

    /// <summary>A screen-space canvas at the reference resolution, drawn under the screens.</summary>
    public static RectTransform HudCanvas(string name, int order)
    {
        var rect = RectTransform.Create(name);
        rect.gameObject.AddComponent(new Canvas { sortingOrder = order });
        // Added with its default settings, so the reference resolution is whatever the scaler
        // itself starts with.
        rect.gameObject.AddComponent<CanvasScaler>();
        return rect;
    }

    private static void BuildJoystick(RectTransform hud)
    {
        var root = RectTransform.Create("Joystick", hud);
        root.Stretch(0, 0, 0, 0);
        var bg = RectTransform.Create("Background", root);
        // Anchored to the bottom-left corner with a centred pivot, so a position set on it is the
        // distance of its centre from that corner.
        bg.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        // A radius of 150 on a 300 square gives a circle. Like the other graphics of the joystick
        // it is no raycast target, so it does not catch the pointer itself.
        bg.gameObject.AddComponent(new Image { color = new Color(1, 1, 1, 0.22f), cornerRadius = 150, raycastTarget = false, outlineWidth = 6, outlineColor = new Color(1, 1, 1, 0.45f) });
        var handle = RectTransform.Create("Handle", bg);
        // A child of the background, so it moves along with it, and position zero is its rest. It
        // can travel (300 - 130) / 2 = 85 units before its edge meets the ring.
        handle.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(130, 130));
        handle.gameObject.AddComponent(new Image { color = new Color(1, 1, 1, 0.85f), cornerRadius = 65, raycastTarget = false, shadowColor = new Color(0, 0, 0, 0.25f), shadowOffset = new Vector2(0, -6) });
        var hint = RectTransform.Create("Hint", root);
        hint.Set(new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.22f), new Vector2(0.5f), Vector2.Zero, new Vector2(220, 220));
        hint.gameObject.AddComponent(new Image { color = new Color(1, 1, 1, 0.35f), cornerRadius = 110, raycastTarget = false });
        var hintText = RectTransform.Create("Hint Text", hint);
        // Anchored to the bottom of the hint circle with its pivot at the top, so the text hangs
        // 20 units below it.
        hintText.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(700, 90));
        hintText.gameObject.AddComponent(new Text { text = "Drag to drive", fontSize = 56, color = Color.white, alignment = TextAnchor.MiddleCenter, raycastTarget = false, shadowColor = new Color(0, 0, 0, 0.35f) });
        root.gameObject.AddComponent(new GameplayJoystick { background = bg, handle = handle, hint = hint });
    }

    private static void BuildDamageWarning(RectTransform hud, GameApp app)
    {
        // The component sits on this full-size holder and gets the pop-up as a separate part, so
        // hiding or scaling the pop-up leaves the component's own object alone.
        var holder = RectTransform.Create("Damage Warning", hud);
        holder.Stretch(0, 0, 0, 0);
        var pop = RectTransform.Create("Warning Pop-up", holder);
        pop.Set(new Vector2(0.5f, 0.7f), new Vector2(0.5f, 0.7f), new Vector2(0.5f), Vector2.Zero, new Vector2(640, 120));
        pop.gameObject.AddComponent(new Image { color = new Color(0.93f, 0.3f, 0.27f), cornerRadius = 60, raycastTarget = false, shadowColor = new Color(0, 0, 0, 0.25f), shadowOffset = new Vector2(0, -6) });
        var lockIcon = RectTransform.Create("Lock", pop);
        lockIcon.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(72, 72));
        lockIcon.gameObject.AddComponent(new Image { sprite = UiIcons.Get(Icon.Lock), raycastTarget = false });
        var t = RectTransform.Create("Text", pop);
        // The text is 640 - 100 = 540 wide and moved 40 to the right, which puts it from 90 to
        // 630, beside the lock icon.
        t.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(40, 0), new Vector2(-100, 0));
        var text = t.gameObject.AddComponent(new Text { fontSize = 54, color = Color.white, alignment = TextAnchor.MiddleCenter, raycastTarget = false });
        // The sound is fetched during the build, so the app's content must be loaded by then.
        holder.gameObject.AddComponent(new DamageWarningUI { text = text, rectTransform = pop, sound = app.content.sounds.Get("deny") });
    }

    private static void BuildPickupPanel(RectTransform hud, GameApp app)
    {
        var panel = RectTransform.Create("Pickup Panel", hud);
        panel.Set(new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.62f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 120));
        // Labels keep their own width of 220 because the group does not control it. Three take 3 *
        // 220 + 2 * 24 = 708 of the 900 units; four would need 952 and reach past the panel.
        panel.gameObject.AddComponent(new HorizontalLayoutGroup { spacing = 24, childAlignment = TextAnchor.MiddleCenter, childControlWidth = false, childControlHeight = false });
        var label = new Template("Item Label", () =>
        {
            var r = RectTransform.Create("Item Label");
            r.sizeDelta = new Vector2(220, 96);
            r.gameObject.AddComponent(new Image { color = new Color(1, 1, 1, 0.92f), cornerRadius = 48, raycastTarget = false, shadowColor = new Color(0, 0, 0, 0.2f), shadowOffset = new Vector2(0, -5) });
            var icon = RectTransform.Create("Icon", r);
            icon.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(70, 70));
            var img = icon.gameObject.AddComponent(new Image { sprite = UiIcons.Get(Icon.Gem), raycastTarget = false });
            var t = RectTransform.Create("Amount", r);
            // Leaves 220 - 90 = 130 units for the amount, from 85 to 215, just right of the icon,
            // which ends at 84.
            t.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(40, 0), new Vector2(-90, 0));
            var text = t.gameObject.AddComponent(new Text { text = "+0", fontSize = 54, color = new Color(0.16f, 0.2f, 0.28f), alignment = TextAnchor.MiddleCenter, raycastTarget = false });
            r.gameObject.AddComponent(new ItemLabelUI { icon = img, text = text, textTransform = t, time = 2f });
            return r.gameObject;
        });
        // The panel is also the parent for the labels, so the layout group on it lines them up.
        var ui = panel.gameObject.AddComponent(new PickupPanelUI { labelTemplate = label, labelsRoot = panel });
        _ = app;
        _ = ui;
    }
}

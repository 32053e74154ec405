/*
 * Builds the pickup row on the play HUD: a centred panel and the template its labels are made
 * from. Nothing is shown at first, as labels are created later by the panel component, one per
 * item kind.
 */
namespace Sawdust.Game.Pickup;

/// <summary>The row of pick-up labels over the vehicle.</summary>
public static class PickupScene
{
    public static void Build(SceneBuilder b) => BuildPickupPanel(b.playHud);

    private static void BuildPickupPanel(RectTransform hud)
    {
        var panel = RectTransform.Create("Pickup Panel", hud);
        panel.Set(new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.62f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 120));
        // Children keep their own 220 by 96 size. Three labels with their gaps take 708 of the 900
        // width; a fourth would need 952.
        panel.gameObject.AddComponent(new HorizontalLayoutGroup { spacing = 24, childAlignment = TextAnchor.MiddleCenter, childControlWidth = false, childControlHeight = false });
        var label = new Template("Item Label", () =>
        {
            var r = RectTransform.Create("Item Label");
            r.sizeDelta = new Vector2(220, 96);
            r.gameObject.AddComponent(new Image { color = new Color(1, 1, 1, 0.92f), cornerRadius = 48, raycastTarget = false, shadowColor = new Color(0, 0, 0, 0.2f), shadowOffset = new Vector2(0, -5) });
            var icon = RectTransform.Create("Icon", r);
            icon.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(70, 70));
            // The gem remains only for a kind without a config or icon sprite.
            var img = icon.gameObject.AddComponent(new Image { sprite = UiIcons.Get(Icon.Gem), raycastTarget = false });
            var t = RectTransform.Create("Amount", r);
            // Stretched over the label but 90 narrower and shifted by 40: it spans 85 to 215 of
            // the 220, just clear of the icon, which ends at 84.
            t.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(40, 0), new Vector2(-90, 0));
            var text = t.gameObject.AddComponent(new Text { text = "+0", fontSize = 54, color = new Color(0.16f, 0.2f, 0.28f), alignment = TextAnchor.MiddleCenter, raycastTarget = false });
            r.gameObject.AddComponent(new ItemLabelUI { icon = img, text = text, textTransform = t, time = 2f });
            return r.gameObject;
        });
        // The panel is its own label root, so the layout group arranges new labels directly.
        panel.gameObject.AddComponent(new PickupPanelUI { labelTemplate = label, labelsRoot = panel });
    }
}

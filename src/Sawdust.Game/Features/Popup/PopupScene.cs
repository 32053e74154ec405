/*
 * Builds the pop-up and message widgets in code and hands them to the systems that drive them.
 * Build registers a report of the last message, then creates the pop-up on its own canvas and the
 * message line inside the HUD. The texts start empty: PopupPanelUI.SetInformation fills the
 * pop-up's later, and MessageSystem receives the message Text together with its sound.
 */
using static Sawdust.Game.Core.CanvasOrder;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Popup;

/// <summary>The pop-up panel and the one-line messages over the play area.</summary>
public static class PopupScene
{
    public static void Build(SceneBuilder b)
    {
        // The last message shown (it stays here after it has shrunk away), or null.
        b.Report("message", () => MessageSystem.i != null && !string.IsNullOrEmpty(MessageSystem.i.text.text) ? MessageSystem.i.text.text : null);
        BuildPopup(b, b.sounds);
        BuildMessage(b, b.hud, b.sounds);
    }

    private static void BuildPopup(SceneBuilder b, SoundBank sounds)
    {
        var canvas = RootCanvas("Popup Canvas", PopupOrder);
        var root = Rect("Popup", canvas.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var dimmer = Img(Rect("Dimmer", root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), Dimmer);
        var panel = Rect("Popup Panel", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(820, 760));
        var card = Img(panel, Panel, 64);
        Shadowed(card, new Vector2(0, -16), 28);

        // Centred on the panel's top edge, so half of its 220 height, 110, stands out above the
        // card.
        var iconBack = Rect("Icon Back", panel, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, 0), new(220, 220));
        var ring = Img(iconBack, Orange, 110);
        ring.outlineWidth = 10;
        ring.outlineColor = Panel;
        var icon = IconImage(Rect("Icon", iconBack, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(140, 140)), null, Color.white);

        var title = Label("Title", panel, "", 72, Ink);
        title.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -130), new(-80, 100));
        var description = Label("Description", panel, "", 46, InkSoft);
        // Stretched to the panel less these amounts: 820 - 120 = 700 wide and 760 - 440 = 320
        // high. Its centre is 20 above the panel's, so its lower edge is 240 from the bottom and
        // clears the button, whose top is at 60 + 150 = 210.
        description.rectTransform.Set(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 20), new(-120, -440));
        description.wrap = true;

        var ok = Rect("Ok Button", panel, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 60), new(420, 150));
        Img(ok, Green, 75);
        var okButton = ok.gameObject.AddComponent<Button>();
        var okText = Label("Text", ok, "OK", 72, Color.white);
        okText.shadowColor = new Color(0, 0, 0, 0.25f);

        // The references are set before the component is attached because Awake uses the dimmer,
        // the panel and the button. The component sits on the root, so switching it off hides
        // dimmer and card together, while the scale tween works on the panel alone.
        var popup = root.gameObject.AddComponent(new PopupPanelUI
        {
            icon = icon, titleText = title, descriptionText = description, okButton = okButton,
            openSound = sounds.Get("pop"), closeSound = sounds.Get("click"), background = dimmer, rectTransform = panel,
        });
        b.AddSystem<PopupSystem>(p => p.popupPanel = popup);
    }

    private static void BuildMessage(SceneBuilder b, Transform hud, SoundBank sounds)
    {
        var rt = Rect("Message", hud, new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 60), new(-80, 160));
        var text = rt.gameObject.AddComponent(new Text { text = "", fontSize = 84, color = Color.white, alignment = TextAnchor.MiddleCenter, richText = true });
        text.outlineWidth = 8;
        text.outlineColor = Teal;
        text.shadowColor = new Color(0, 0, 0, 0.35f);
        text.shadowOffset = new Vector2(0, -8);
        b.AddSystem<MessageSystem>(m => { m.text = text; m.sound = sounds.Get("deny"); });
    }
}

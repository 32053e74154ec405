/*
 * Builds the gear button on the HUD and the settings panel on a canvas of its own, then hands the
 * parts to SettingsSystem, which does the opening and closing. Switch makes one row per setting
 * and returns its component, already tied to its save key, button and overlay. The sound and music
 * rows also need a mixer group and a test sound, which are filled in after the row is made.
 */
using static Sawdust.Game.Core.CanvasOrder;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Settings;

/// <summary>The settings button and the settings panel with its switches.</summary>
public static class SettingsScene
{
    public static void Build(SceneBuilder b) => BuildSettings(b, b.hud, b.content);

    private static void BuildSettings(SceneBuilder b, Transform hud, GameContent content)
    {
        var sounds = content.sounds;
        // The gear hangs on the HUD and not on the settings canvas, so it stays visible while that
        // canvas is disabled.
        var gear = Rect("Settings Button", hud, new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-96, -110), new(136, 136));
        var gearBg = Img(gear, Teal, 68);
        gearBg.outlineWidth = 6;
        gearBg.outlineColor = new Color(1, 1, 1, 0.85f);
        Shadowed(gearBg, new Vector2(0, -8), 14);
        var showButton = gear.gameObject.AddComponent<Button>();
        IconImage(Rect("Icon", gear, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(88, 88)), UiIcons.Get(Icon.Settings), Color.white);

        var canvas = RootCanvas("Settings Canvas", SettingsOrder);
        // Starts disabled; SettingsSystem.ShowPopup enables it when the opening tween starts and
        // disables it when the closing tween ends.
        canvas.enabled = false;
        // Anchored from corner to corner with no extra size, so it covers the whole canvas behind
        // the panel.
        var dimmer = Img(Rect("Dimmer", canvas.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), Dimmer);
        var panel = Rect("Settings Panel", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(820, 900));
        var card = Img(panel, Panel, 64);
        Shadowed(card, new Vector2(0, -16), 28);
        var title = Label("Title", panel, "Settings", 80, Ink);
        title.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -50), new(0, 110));

        var close = Rect("Close Button", panel, new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-30, -30), new(120, 120));
        var closeBg = Img(close, Red, 60);
        closeBg.outlineWidth = 8;
        closeBg.outlineColor = Panel;
        var closeButton = close.gameObject.AddComponent<Button>();
        IconImage(Rect("Icon", close, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(64, 64)), UiIcons.Get(Icon.Close), Color.white);

        var sound = Switch<SoundSettings>(panel, 0, "Sound", Icon.SoundOn, ESettingsType.Sound);
        sound.audioMixerGroup = content.soundGroup;
        sound.testSound = sounds.Get("pop");
        var music = Switch<MusicSettings>(panel, 1, "Music", Icon.Music, ESettingsType.Music);
        music.audioMixerGroup = content.musicGroup;
        music.testSound = sounds.Get("jingle");
        var haptics = Switch<HapticsSettings>(panel, 2, "Haptics", Icon.Heart, ESettingsType.Haptics);

        // Left empty here; SettingsSystem.Awake writes the version into it.
        var version = Label("Version", panel, "", 36, InkSoft);
        version.rectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 36), new(0, 50));

        b.AddSystem<SettingsSystem>(s =>
        {
            s.background = dimmer;
            s.canvas = canvas;
            s.version = version;
            s.settingsPanel = panel;
            s.showButton = showButton;
            s.closeButton = closeButton;
            // SettingsSystem wires the clicks and loads the stored values from this list, so a row
            // left out would be drawn but do nothing.
            s.settingsList = [sound, music, haptics];
        });
    }

    /// <summary>A row of the settings panel: icon, caption and an on/off switch; the whole row is the button.</summary>
    private static T Switch<T>(RectTransform panel, int index, string caption, Icon icon, ESettingsType key) where T : SettingsComponent, new()
    {
        // Rows 0, 1 and 2 sit 190, 380 and 570 below the panel's top. At a height of 160 that
        // leaves 30 between rows, and the last ends at 730 of the panel's 900.
        var row = Rect(caption + " Switch", panel, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -190 - index * 190), new(700, 160));
        Img(row, PanelShade, 48);
        var button = row.gameObject.AddComponent<Button>();
        var badge = Rect("Icon Back", row, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(84, 0), new(112, 112));
        Img(badge, TealLight, 56);
        IconImage(Rect("Icon", badge, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(74, 74)), UiIcons.Get(icon), Color.white);
        var text = Label("Text", row, caption, 60, Ink);
        text.alignment = TextAnchor.MiddleLeft;
        // The insets clear the neighbours: the icon's badge ends 140 from the left (84 + 56), and
        // the track begins 210 from the right (30 + 180).
        text.rectTransform.Stretch(left: 170, right: 230);

        var track = Rect("Track", row, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-30, 0), new(180, 96));
        // The green track with its knob at the right is the "on" look and is never changed itself.
        Img(track, Green, 48);
        Img(Rect("Knob", track, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-8, 0), new(80, 80)), Color.white, 40);
        // Covers the whole track, its knob included, with a grey one whose knob is at the left.
        // Toggling this single object therefore switches the look.
        var off = Rect("Off", track, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var overlay = Img(off, Hex("#B9C3C7"), 48);
        Img(Rect("Knob", off, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(8, 0), new(80, 80)), Color.white, 40);

        // The key, overlay and button are set before the component is added, so it never sits on
        // the row without them.
        return row.gameObject.AddComponent(new T { saveKey = key, overlayImage = overlay, button = button });
    }
}

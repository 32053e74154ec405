using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Tweening;
using Sawdust.Engine.UI;
using static Sawdust.Game.Palette;
using static Sawdust.Game.Widgets;
using static Sawdust.Game.CanvasOrder;

namespace Sawdust.Game;

/// <summary>The screens, the menu bar, pop-ups, messages and the settings panel of the scene.</summary>
public static class UiScene
{


    public static void Build(SceneBuilder b)
    {
        var content = b.content;
        var sounds = content.sounds;
        var systems = b.systems;

        BuildScreens(b.screens, systems);
        b.AddSystem<ScreensSystem>(s => s.canvas = b.screens);

        BuildMenuBar(MenuConfig.Load(content.loader), sounds);
        var hud = RootCanvas("HUD Canvas", HudOrder);
        BuildPopup(systems, sounds);
        BuildMessage(systems, hud, sounds);
        BuildSettings(systems, hud, content);
    }

    // ---- screens ----------------------------------------------------------------

    private static void BuildScreens(Transform root, GameObject systems)
    {
        BuildHome(root);
        BuildGameplay(root, systems);
        // Feature screens go above this line; every state still without a screen gets a placeholder.
        BuildPlaceholders(root);
    }

    private static void BuildGameplay(Transform root, GameObject systems)
    {
        var gameplay = Screen<GameplayScreen>(root, EGameState.Gameplay, 0);
        gameplay.isQuickHide = true;
        var pill = Rect("Level Pill", gameplay.transform, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -56), new(360, 104));
        Img(pill, new Color(0.05f, 0.2f, 0.27f, 0.72f), 52).raycastTarget = false;
        gameplay.levelText = Label("Level Text", pill, "", 56, Color.white);
        gameplay.captionPanel = pill;
        gameplay.transformsToTween.Add(pill);
        var map = systems.GetComponentInChildren<MapSystem>(true);
        if (map != null) map.levelText = gameplay.levelText;
    }

    /// <summary>Plain screens for the states whose feature has not built its own: menus get a title and a friendly body.</summary>
    private static void BuildPlaceholders(Transform root)
    {
        var taken = root.gameObject.GetComponentsInChildren<MonoScreen>(true).Select(s => s.screenType).ToHashSet();
        bool Free(EGameState s) => !taken.Contains(s);
        foreach (var (state, icon) in new[] { (EGameState.Goals, Engine.UI.Icon.Goals), (EGameState.Worlds, Engine.UI.Icon.Worlds), (EGameState.Garage, Engine.UI.Icon.Garage), (EGameState.Settlement, Engine.UI.Icon.Settlement) })
            if (Free(state)) MenuScreen<MonoScreen>(root, state, state.ToString(), icon);
        if (Free(EGameState.Upgrades)) Screen<MonoScreen>(root, EGameState.Upgrades, UpgradesOrder).isAutomatic = false;
        if (Free(EGameState.Timeout)) BackdropScreen<BackgroundScreen>(root, EGameState.Timeout, TimeoutOrder);
        if (Free(EGameState.Finish)) BackdropScreen<BackgroundScreen>(root, EGameState.Finish, FinishOrder);
        if (Free(EGameState.DebugDefeat)) BackdropScreen<BackgroundScreen>(root, EGameState.DebugDefeat, FinishOrder);
    }

    private static void BuildHome(Transform root)
    {
        var home = Screen<HomeScreen>(root, EGameState.Home, 0);
        home.tweenDelayTime = 0.08f;

        var title = Rect("Title", home.transform, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -520), new(900, 420));
        var saw = Rect("Title Saw", title, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -40), new(220, 220));
        IconImage(saw, UiIcons.Get(Engine.UI.Icon.Saw), Color.white);
        saw.TweenLocalRotateBy(new Vector3(0, 0, -360), 6f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
        var name = Label("Title Text", title, "Sawdust", 200, Color.white);
        name.rectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 20), new(0, 240));
        name.outlineWidth = 10;
        name.outlineColor = Teal;
        name.shadowColor = new Color(0, 0, 0, 0.35f);
        name.shadowOffset = new Vector2(0, -14);

        var play = Rect("Start Button", home.transform, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 560), new(600, 200));
        var playBg = Img(play, Green, 100);
        playBg.outlineWidth = 8;
        playBg.outlineColor = Hex("#2A9A55");
        home.startButton = play.gameObject.AddComponent<Button>();
        var playIcon = Rect("Icon", play, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(130, 0), new(110, 110));
        IconImage(playIcon, UiIcons.Get(Engine.UI.Icon.Play), Color.white);
        var playText = Label("Text", play, "Play", 96, Color.white);
        playText.rectTransform.Set(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(60, 4), Vector2.Zero);
        playText.shadowColor = new Color(0, 0, 0, 0.25f);
        playText.shadowOffset = new Vector2(0, -6);

        home.transformsToTween.Add(title);
        home.transformsToTween.Add(play);
    }

    // ---- menu bar -----------------------------------------------------------------

    private static void BuildMenuBar(MenuConfig config, SoundBank sounds)
    {
        var canvas = RootCanvas("Menu Canvas", MenuOrder);
        var bar = Rect("Menu Bar", canvas.transform, new(0, 0), new(1, 0), new(0.5f, 0), new(0, -50), new(0, 290));
        var barImage = Img(bar, MenuConfig.Parse(config.barColor), 60);
        Shadowed(barImage, new Vector2(0, 8), 26);
        var panel = bar.gameObject.AddComponent(new MenuPanelUI { panel = bar, sound = sounds.Get(config.sound), tweenTime = config.tweenTime });

        var row = Rect("Buttons", bar, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 25), new(-40, -50));
        Row(row, TextAnchor.MiddleCenter, 20);

        var active = MenuConfig.Parse(config.activeColor);
        var inactive = MenuConfig.Parse(config.inactiveColor);
        foreach (var b in config.buttons)
            panel.buttons.Add(MenuButton(row, b, active, inactive, config.tweenTime));
    }

    private static MenuButtonUI MenuButton(RectTransform row, MenuButtonConfig config, Color active, Color inactive, float tweenTime)
    {
        var rt = Rect(config.state + " Button", row, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, MenuButtonUI.InactiveSize);
        var bg = Img(rt, inactive, 44);
        bg.shadowColor = new Color(0, 0, 0, 0.25f);
        bg.shadowOffset = new Vector2(0, -6);
        bg.shadowBlur = 10;
        rt.gameObject.AddComponent<Button>();

        var iconRt = Rect("Icon", rt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(104, 104));
        var icon = IconImage(iconRt, UiIcons.Get(config.icon), Color.white);
        var caption = Label("Text", rt, config.label, 36, Color.white);
        caption.rectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 8), new(0, 56));
        caption.shadowColor = new Color(0, 0, 0, 0.3f);

        var lockRt = Rect("Lock", rt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 18), new(72, 72));
        var locker = IconImage(lockRt, UiIcons.Get(Engine.UI.Icon.Lock), Color.white);
        var lockText = Label("Lock Text", lockRt, "", 30, new Color(1, 1, 1, 0.9f));
        lockText.rectTransform.Set(new(0.5f, 0), new(0.5f, 0), new(0.5f, 1), new(0, -6), new(160, 40));

        HintLabelUI? hint = null;
        if (config.badge)
        {
            var badge = Rect("Hint", rt, new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-14, -14), new(60, 60));
            var badgeBg = Rect("Bg", badge, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var dot = Img(badgeBg, Red, 30);
            dot.outlineWidth = 5;
            dot.outlineColor = Color.white;
            var number = Label("Amount", badgeBg, "0", 34, Color.white);
            hint = badge.gameObject.AddComponent(new HintLabelUI { bg = dot, text = number, tweenTime = tweenTime });
        }

        return rt.gameObject.AddComponent(new MenuButtonUI
        {
            levelRequired = config.levelRequired,
            state = config.state,
            activeColor = active,
            inactiveColor = inactive,
            lockerImage = locker,
            lockerText = lockText,
            icon = icon,
            text = caption,
            tweenTime = tweenTime,
            hintLabel = hint,
        });
    }

    // ---- pop-up and message --------------------------------------------------------

    private static void BuildPopup(GameObject systems, SoundBank sounds)
    {
        var canvas = RootCanvas("Popup Canvas", PopupOrder);
        var root = Rect("Popup", canvas.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var dimmer = Img(Rect("Dimmer", root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), Dimmer);
        var panel = Rect("Popup Panel", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(820, 760));
        var card = Img(panel, Panel, 64);
        Shadowed(card, new Vector2(0, -16), 28);

        var iconBack = Rect("Icon Back", panel, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, 0), new(220, 220));
        var ring = Img(iconBack, Orange, 110);
        ring.outlineWidth = 10;
        ring.outlineColor = Panel;
        var icon = IconImage(Rect("Icon", iconBack, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(140, 140)), null, Color.white);

        var title = Label("Title", panel, "", 72, Ink);
        title.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -130), new(-80, 100));
        var description = Label("Description", panel, "", 46, InkSoft);
        description.rectTransform.Set(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 20), new(-120, -440));
        description.wrap = true;

        var ok = Rect("Ok Button", panel, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 60), new(420, 150));
        Img(ok, Green, 75);
        var okButton = ok.gameObject.AddComponent<Button>();
        var okText = Label("Text", ok, "OK", 72, Color.white);
        okText.shadowColor = new Color(0, 0, 0, 0.25f);

        var popup = root.gameObject.AddComponent(new PopupPanelUI
        {
            icon = icon, titleText = title, descriptionText = description, okButton = okButton,
            openSound = sounds.Get("pop"), closeSound = sounds.Get("click"), background = dimmer, rectTransform = panel,
        });
        GameScene.Add<PopupSystem>(systems, p => p.popupPanel = popup);
    }

    private static void BuildMessage(GameObject systems, Canvas hud, SoundBank sounds)
    {
        var rt = Rect("Message", hud.transform, new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 60), new(-80, 160));
        var text = rt.gameObject.AddComponent(new Text { text = "", fontSize = 84, color = Color.white, alignment = TextAnchor.MiddleCenter, richText = true });
        text.outlineWidth = 8;
        text.outlineColor = Teal;
        text.shadowColor = new Color(0, 0, 0, 0.35f);
        text.shadowOffset = new Vector2(0, -8);
        GameScene.Add<MessageSystem>(systems, m => { m.text = text; m.sound = sounds.Get("deny"); });
    }

    // ---- settings -----------------------------------------------------------------

    private static void BuildSettings(GameObject systems, Canvas hud, GameContent content)
    {
        var sounds = content.sounds;
        var gear = Rect("Settings Button", hud.transform, new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-96, -110), new(136, 136));
        var gearBg = Img(gear, Teal, 68);
        gearBg.outlineWidth = 6;
        gearBg.outlineColor = new Color(1, 1, 1, 0.85f);
        Shadowed(gearBg, new Vector2(0, -8), 14);
        var showButton = gear.gameObject.AddComponent<Button>();
        IconImage(Rect("Icon", gear, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(88, 88)), UiIcons.Get(Engine.UI.Icon.Settings), Color.white);

        var canvas = RootCanvas("Settings Canvas", SettingsOrder);
        canvas.enabled = false;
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
        IconImage(Rect("Icon", close, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(64, 64)), UiIcons.Get(Engine.UI.Icon.Close), Color.white);

        var sound = Switch<SoundSettings>(panel, 0, "Sound", Engine.UI.Icon.SoundOn, ESettingsType.Sound);
        sound.audioMixerGroup = content.soundGroup;
        sound.testSound = sounds.Get("pop");
        var music = Switch<MusicSettings>(panel, 1, "Music", Engine.UI.Icon.Music, ESettingsType.Music);
        music.audioMixerGroup = content.musicGroup;
        music.testSound = sounds.Get("jingle");
        var haptics = Switch<HapticsSettings>(panel, 2, "Haptics", Engine.UI.Icon.Heart, ESettingsType.Haptics);

        var version = Label("Version", panel, "", 36, InkSoft);
        version.rectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 36), new(0, 50));

        GameScene.Add<SettingsSystem>(systems, s =>
        {
            s.background = dimmer;
            s.canvas = canvas;
            s.version = version;
            s.settingsPanel = panel;
            s.showButton = showButton;
            s.closeButton = closeButton;
            s.settingsList = [sound, music, haptics];
        });
    }

    /// <summary>A row of the settings panel: icon, caption and an on/off switch; the whole row is the button.</summary>
    private static T Switch<T>(RectTransform panel, int index, string caption, Icon icon, ESettingsType key) where T : SettingsComponent, new()
    {
        var row = Rect(caption + " Switch", panel, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -190 - index * 190), new(700, 160));
        Img(row, PanelShade, 48);
        var button = row.gameObject.AddComponent<Button>();
        var badge = Rect("Icon Back", row, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(84, 0), new(112, 112));
        Img(badge, TealLight, 56);
        IconImage(Rect("Icon", badge, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(74, 74)), UiIcons.Get(icon), Color.white);
        var text = Label("Text", row, caption, 60, Ink);
        text.alignment = TextAnchor.MiddleLeft;
        text.rectTransform.Stretch(left: 170, right: 230);

        var track = Rect("Track", row, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-30, 0), new(180, 96));
        Img(track, Green, 48);
        Img(Rect("Knob", track, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-8, 0), new(80, 80)), Color.white, 40);
        var off = Rect("Off", track, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var overlay = Img(off, Hex("#B9C3C7"), 48);
        Img(Rect("Knob", off, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(8, 0), new(80, 80)), Color.white, 40);

        return row.gameObject.AddComponent(new T { saveKey = key, overlayImage = overlay, button = button });
    }


}

/*
 * Builds the garage's interface in code and hands it to GarageSystem. Build creates the screen
 * first, then registers the system with the tabs, the default tab and the sounds. BuildScreen lays
 * out the preview card, the action area, the tab row and the scrolling tile strip, and stores the
 * parts GarageScreen needs at run time. Tiles are not placed here: TileTemplate only describes
 * one, and GarageScreen spawns them from its pool when a tab is shown. Captions, prices and titles
 * start empty and are filled in by the components.
 */
using Sawdust.Game.GameState;
using Sawdust.Game.Preview;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Garage;

/// <summary>The garage manager, its screen with tabs, tiles, the preview area and the buy/equip button.</summary>
public static class GarageScene
{
    /// <summary>The preview area's size in reference pixels; the preview texture keeps its aspect.</summary>
    public static readonly Vector2 PreviewSize = new(936, 540);

    public static void Build(SceneBuilder b)
    {
        // The reports can be asked for while no GarageSystem exists, hence the null checks; they
        // then give null titles and zero counts.
        b.Report("vehicleEquipped", () => GarageSystem.i != null ? GarageSystem.i.GetCurrent(EEquipmentCategory.Vehicle)?.Title : null);
        b.Report("weaponEquipped", () => GarageSystem.i != null ? GarageSystem.i.GetCurrent(EEquipmentCategory.Weapon)?.Title : null);
        b.Report("vehiclesOwned", () => GarageSystem.i != null ? GarageSystem.i.OwnedCount(EEquipmentCategory.Vehicle) : 0);
        b.Report("weaponsOwned", () => GarageSystem.i != null ? GarageSystem.i.OwnedCount(EEquipmentCategory.Weapon) : 0);
        var v = b.vehicles;
        var file = v.garageFile;
        var colors = file.Colors;
        var screen = BuildScreen(b.screens, v.garage, colors);
        // First throws when no tab has the configured default category, so the garage file must
        // name a category that is among the tabs.
        var defaultTab = screen.categories.First(t => t.config.Category == file.DefaultCategory);
        var sounds = b.sounds;
        // GarageSystem reads categories and screen in its Awake and defaultCategory in its Start,
        // so they have to be assigned by then.
        b.AddSystem<GarageSystem>(g =>
        {
            g.categories = v.garage;
            g.screen = screen;
            g.defaultCategory = defaultTab;
            g.equipSound = sounds.Get(file.Sounds.Equip);
            g.selectSound = sounds.Get(file.Sounds.Select);
            g.categorySound = sounds.Get(file.Sounds.Category);
            g.purchaseSound = sounds.Get(file.Sounds.Purchase);
        });
    }

    /// <summary>
    /// Blocks hang from the top centre of the screen and their offsets depend on each other. The
    /// card covers 366 to 1026 below the top, the action area 1042 to 1182, the tabs 1200 to 1310
    /// and the tiles 1316 to 1636. Making one taller means moving those below it.
    /// </summary>
    private static GarageScreen BuildScreen(Transform root, GarageConfig[] tabs, GarageColors0 colors)
    {
        var screen = Screen<GarageScreen>(root, EGameState.Garage, 0);
        screen.tweenDelayTime = 0.06f;
        var header = Header(screen.transform, "Garage", Icon.Garage);

        // The preview card: the entry's title over the turning model.
        var card = Rect("Preview Card", screen.transform, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -366), new(980, 660));
        Shadowed(Img(card, Panel, 56), new Vector2(0, -12), 24);
        var title = Label("Preview Title", card, "", 68, Ink);
        // The anchors stretch across the card, so the width is relative: 980 - 60 = 920.
        title.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -8), new(-60, 96));
        // The stage is 936 wide in a 980 card, which leaves 22 on each side, the same as the gap
        // below it.
        var stage = Rect("Preview", card, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 22), PreviewSize);
        Img(stage, PreviewBackground, 40).raycastTarget = false;
        var view = Rect("Preview View", stage, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The picture ignores raycasts so that presses reach the touch area created later over the
        // same stage.
        view.gameObject.AddComponent(new RawImage { raycastTarget = false });
        var hintPill = Rect("Preview Hint", stage, new(1, 1), new(1, 1), new(1, 1), new(-18, -18), new(360, 64));
        Img(hintPill, new Color(1, 1, 1, 0.8f), 32).raycastTarget = false;
        var hint = Label("Text", hintPill, "Drag to turn", 36, InkSoft);
        hint.rectTransform.Stretch(left: 48, right: 48);
        IconImage(Rect("Left", hintPill, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(32, 0), new(40, 40)), UiIcons.Get(Icon.ChevronLeft), InkSoft);
        IconImage(Rect("Right", hintPill, new(1, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(-32, 0), new(40, 40)), UiIcons.Get(Icon.ChevronRight), InkSoft);
        // The touch area takes the presses over the whole stage.
        var touch = Rect("Preview Area", stage, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The clear image draws nothing; it gives PreviewButtonUI a surface that can be pressed.
        // Being the stage's last child, it lies above the picture and the hint.
        Img(touch, Color.clear);
        touch.gameObject.AddComponent<PreviewButtonUI>();

        // The buy/equip button and, in its place while the entry is locked, the warning.
        var action = Rect("Action", screen.transform, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -1112), new(600, 140));
        var buttonRt = Rect("Buy Button", action, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(560, 140));
        var buttonBg = Img(buttonRt, Hex(colors.Buy), 70);
        buttonBg.outlineWidth = 6;
        buttonBg.outlineColor = new Color(1, 1, 1, 0.9f);
        Shadowed(buttonBg, new Vector2(0, -10), 16);
        var button = buttonRt.gameObject.AddComponent<Button>();
        var buttonText = Label("Text", buttonRt, "", 76, Color.white);
        buttonText.shadowColor = new Color(0, 0, 0, 0.3f);
        buttonText.shadowOffset = new Vector2(0, -5);
        // Shares its centre with the button; GarageScreen.UpdateButton shows one of the two and
        // hides the other.
        var warning = Label("Warning", action, "", 62, Color.white);
        // The warning text carries a colour tag, which would show as plain characters without rich
        // text.
        warning.richText = true;
        warning.rectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(980, 130));
        warning.outlineWidth = 7;
        warning.outlineColor = Teal;
        warning.shadowColor = new Color(0, 0, 0, 0.3f);
        warning.shadowOffset = new Vector2(0, -6);

        // The tabs.
        var tabsRow = Rect("Tabs", screen.transform, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -1255), new(980, 110));
        // Two tabs of 440 with a gap of 28 take 908 of the row's 980; a third would need 1376 and
        // not fit.
        Row(tabsRow, TextAnchor.MiddleCenter, 28);
        var tabActive = Hex(colors.TabActive);
        var tabInactive = Hex(colors.TabInactive);
        var categories = new List<GarageCategoryUI>();
        foreach (var tab in tabs)
        {
            var rt = Rect(tab.Title + " Tab", tabsRow, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(440, 110));
            var bg = Img(rt, tabInactive, 55);
            bg.outlineWidth = 6;
            bg.outlineColor = new Color(1, 1, 1, 0.9f);
            Shadowed(bg, new Vector2(0, -8), 12);
            var tabButton = rt.gameObject.AddComponent<Button>();
            var glyph = Rect("Icon", rt, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(74, 0), new(72, 72));
            // Only Weapon gets the saw; another category falls back to the garage icon.
            IconImage(glyph, UiIcons.Get(tab.Category == EEquipmentCategory.Weapon ? Icon.Saw : Icon.Garage), Color.white);
            var caption = Label("Text", rt, "", 58, Color.white);
            caption.rectTransform.Stretch(left: 110, right: 30);
            caption.shadowColor = new Color(0, 0, 0, 0.3f);
            // The component is filled before it is attached because its Awake reads text, config
            // and button. That Awake also writes the tab's title into the empty caption.
            categories.Add(rt.gameObject.AddComponent(new GarageCategoryUI
            {
                background = bg, button = tabButton, text = caption, config = tab,
                activeColor = tabActive, inactiveColor = tabInactive, rectTransform = rt,
            }));
        }

        // The tiles of the tab shown, in a row that scrolls sideways when they outgrow the screen.
        var tilesView = Rect("Tiles View", screen.transform, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -1316), new(1080, 320));
        // An invisible surface, so a drag that starts between tiles can still scroll the strip.
        Img(tilesView, Color.clear);
        // Clips tiles that scroll past the edges of the view.
        tilesView.gameObject.AddComponent<RectMask>();
        var panels = Rect("Tiles", tilesView, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(980, 270));
        Row(panels, TextAnchor.MiddleCenter, 40).padding = new RectOffset(50, 50, 0, 0);
        // The width follows the tiles: 300 each, 40 between them and 50 of padding at both ends.
        // Three tiles come to 900 + 80 + 100 = 1080, exactly the view's width; a fourth makes 1420
        // and the row has to scroll.
        panels.gameObject.AddComponent(new ContentSizeFitter { horizontalFit = ContentSizeFitter.FitMode.PreferredSize, verticalFit = ContentSizeFitter.FitMode.Unconstrained });
        tilesView.gameObject.AddComponent(new ScrollRect { content = panels, viewport = tilesView, horizontal = true, vertical = false });

        // GarageScreen.Awake uses button and panelTemplate, so these assignments must come before
        // it runs.
        screen.button = button;
        screen.buttonText = buttonText;
        screen.buyColor = Hex(colors.Buy);
        screen.equipColor = Hex(colors.Equip);
        screen.equippedColor = Hex(colors.Equipped);
        screen.unaffordableColor = Hex(colors.Unaffordable);
        screen.activeColor = Hex(colors.TileActive);
        screen.inactiveColor = Hex(colors.TileInactive);
        screen.previewTitle = title;
        // The whole card, not just the stage, plays the feedback when the preview changes.
        screen.previewTransform = card;
        screen.panelTemplate = TileTemplate(Hex(colors.TileInactive));
        screen.warningText = warning;
        screen.panelsRoot = panels;
        screen.categories = categories.ToArray();
        // Listed from top to bottom as they appear on the screen.
        foreach (var part in new[] { header, card, action, tabsRow, tilesView }) screen.transformsToTween.Add(part);
        return screen;
    }

    /// <summary>Behind the turning model: a soft sky blue that the models' colours stand out on.</summary>
    public static readonly Color PreviewBackground = Hex("#D4EEF5");

    /// <summary>
    /// The delegate builds one blank tile. Everything that depends on an entry is left empty for
    /// EquipmentPanelUI.SetData, because a pooled tile serves different entries in turn.
    /// </summary>
    private static Template TileTemplate(Color frameColor) => new("Equipment Tile", () =>
    {
        var rt = RectTransform.Create("Equipment Tile");
        rt.sizeDelta = new Vector2(300, 270);
        var frame = Img(rt, frameColor, 44);
        Shadowed(frame, new Vector2(0, -8), 14);
        var button = rt.gameObject.AddComponent<Button>();
        // Stretched with a size of -20, so 10 of the frame shows on each side and its colour can
        // mark the selection.
        var bgRt = Rect("Background", rt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20));
        var bg = Img(bgRt, Color.white, 36);
        bg.raycastTarget = false;
        var iconRt = Rect("Icon", bgRt, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -6), new(190, 190));
        var icon = IconImage(iconRt, null, Color.white);

        // Spans 12 to 76 above the background's bottom edge while the picture ends at 54, so the
        // price overlaps the picture. It is created later to be drawn on top.
        var price = Rect("Price", bgRt, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 12), new(220, 64));
        var priceText = price.gameObject.AddComponent(new Text { text = "", fontSize = 48, color = Color.white, alignment = TextAnchor.MiddleCenter });
        priceText.outlineWidth = 5;
        priceText.outlineColor = Teal;
        var coin = Rect("Coin", price, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(6, 0), new(56, 56));
        IconImage(coin, UiIcons.Get(Icon.Coin), Color.white);

        // Covers the picture and the price, so it must be created after them. The shade lets
        // raycasts through to the tile's button: a locked tile can still be pressed, and
        // GarageSystem answers with negative feedback.
        var locker = Rect("Lock", bgRt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Img(locker, new Color(0.04f, 0.18f, 0.24f, 0.62f), 36).raycastTarget = false;
        var lockIcon = Rect("Lock Icon", locker, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 26), new(110, 110));
        IconImage(lockIcon, UiIcons.Get(Icon.Lock), Color.white);
        var lockText = Label("Lock Text", locker, "", 46, Color.white);
        lockText.rectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 16), new(0, 60));
        lockText.outlineWidth = 4;
        lockText.outlineColor = Teal;

        // Parented to the tile rather than the background, and created last, so it lies over the
        // frame and the lock. Centred 22 inside the corner with a half size of 38, it sticks out
        // by 16, within the 25 that the view leaves above the tile.
        var mark = Rect("Equipped Mark", rt, new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-22, -22), new(76, 76));
        var dot = Img(mark, Green, 38);
        dot.outlineWidth = 6;
        dot.outlineColor = Color.white;
        dot.raycastTarget = false;
        IconImage(Rect("Check", mark, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(48, 48)), UiIcons.Get(Icon.Check), Color.white);

        // The references are set before attaching because Awake uses equippedTransform and button;
        // config and index arrive later through SetData.
        rt.gameObject.AddComponent(new EquipmentPanelUI
        {
            icon = icon, frame = frame, background = bg, button = button, priceText = priceText, lockerText = lockText,
            lockerTransform = locker, rectTransform = rt, equippedTransform = mark,
        });
        return rt.gameObject;
    });
}

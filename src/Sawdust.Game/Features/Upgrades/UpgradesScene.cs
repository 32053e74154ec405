/*
 * Assembles the upgrade feature in code: two report values, the screen, and the system that draws
 * the offers. The screen is built first because the system's setup assigns it. The cards aren't
 * built along with the screen; it receives a template instead and spawns cards from it into the
 * holder row for each offer. The template's factory makes a slot, an animated body inside it and
 * the panel component that is wired to the body's parts.
 */
using Sawdust.Game.GameState;
using static Sawdust.Game.Core.CanvasOrder;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Upgrades;

/// <summary>The upgrade draw, its screen and the card template.</summary>
public static class UpgradesScene
{
    /// <summary>Pips on a card; a limit above this shows only these.</summary>
    public const int Pips = 5;

    public static void Build(SceneBuilder b)
    {
        // The lambdas look up the system when they are called, so they can be registered before it
        // is added below; without an instance they give 0.
        b.Report("upgradeOffers", () => UpgradesSystem.i != null ? UpgradesSystem.i.offersCount : 0);
        b.Report("upgradesApplied", () => UpgradesSystem.i != null ? UpgradesSystem.i.appliedCount : 0);
        var c = b.content;
        var screen = BuildScreen(b.screens);
        b.AddSystem<UpgradesSystem>(u =>
        {
            // The config has to be in place before the system's Awake, which fills its lookup
            // dictionaries from it once.
            u.config = c.upgrades;
            u.maxAvailableUpgrades = c.upgradesFile.maxAvailableUpgrades;
            u.upgradeSound = c.sounds.Get(c.upgradesFile.upgradeSound);
            u.screen = screen;
        });
    }

    private static UpgradesScreen BuildScreen(Transform root)
    {
        var rt = RectTransform.Create("Upgrades Screen", root);
        rt.gameObject.AddComponent(new Canvas { sortingOrder = UpgradesOrder });
        Scaler(rt.gameObject);
        rt.gameObject.AddComponent<CanvasGroup>();
        var dim = Rect("Background", rt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Img(dim, new Color(0.02f, 0.08f, 0.12f, 0.45f));
        var title = Label("Title", Rect("Title Holder", rt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 400), new(1000, 150)), "Level up!", 110, Color.white);
        title.outlineWidth = 10;
        title.outlineColor = Hex("#B85A00");
        title.shadowColor = new Color(0, 0, 0, 0.35f);
        title.shadowOffset = new Vector2(0, -10);
        var hint = Label("Hint", Rect("Hint Holder", rt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -420), new(1000, 90)), "Pick one", 60, Color.white);
        hint.shadowColor = new Color(0, 0, 0, 0.35f);
        // Three cards of 320 take 960 of the 1040 width and leave 80 for the gaps; a fourth would
        // need 1280.
        var holder = Rect("Upgrades Holder", rt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 20), new(1040, 600));
        Row(holder, TextAnchor.MiddleCenter, 26);
        var screen = rt.gameObject.AddComponent(new UpgradesScreen { screenType = EGameState.Upgrades, upgradeTemplate = CardTemplate(), upgradesHolder = holder, title = title.rectTransform });
        // The screen sets the listed transforms to full scale when shown and shrinks them after a
        // pick. The title is also passed on its own above, so that the screen can tell it apart
        // and hide it at once.
        screen.transformsToTween.Add(title.rectTransform);
        screen.transformsToTween.Add(hint.rectTransform);
        return screen;
    }

    /// <summary>
    /// Keeps the text on one line and lets its size drop from max towards min, so a long name
    /// shrinks instead of wrapping.
    /// </summary>
    private static void Fit(Text t, float min, float max)
    {
        t.wrap = false;
        t.bestFit = true;
        t.minSize = min;
        t.maxSize = max;
    }

    /// <summary>A card: the slot the layout places, and the body inside it that flies, grows and shakes.</summary>
    public static Template CardTemplate() => new("Upgrade Panel UI", () =>
    {
        var root = RectTransform.Create("Upgrade Panel UI");
        root.sizeDelta = new Vector2(320, 560);
        var body = Rect("Body", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(320, 560));
        var bg = Img(body, Teal, 44);
        bg.outlineWidth = 8;
        bg.outlineColor = Color.white;
        Shadowed(bg, new Vector2(0, -14), 22);
        var button = body.gameObject.AddComponent<Button>();

        // Stretched over the 320 by 560 body, this comes to 288 by 448: it starts 96 below the top
        // and leaves 16 at the sides and the bottom.
        var inner = Rect("Inner", body, new(0, 0), new(1, 1), new(0.5f, 1), new(0, -96), new(-32, -112));
        Img(inner, Panel, 32).raycastTarget = false;

        // The ribbon spans 12 to 84 below the body's top, so it ends 12 above the inner panel.
        var ribbonRt = Rect("Rarity Ribbon", body, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -12), new(-44, 72));
        Img(ribbonRt, Panel, 36).raycastTarget = false;
        var rarity = Label("Rarity", ribbonRt, "Common", 46, Teal);

        var iconBackRt = Rect("Icon Back", inner, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -100), new(150, 150));
        var iconBack = Img(iconBackRt, Teal, 75);
        iconBack.raycastTarget = false;
        iconBack.outlineWidth = 6;
        iconBack.outlineColor = Color.white;
        var icon = IconImage(Rect("Icon", iconBackRt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(104, 104)), null, Color.white);

        var titleText = Label("Title", Rect("Title Holder", inner, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -190), new(-20, 70)), "", 48, Ink);
        var value = Label("Value", Rect("Value Holder", inner, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -262), new(-24, 84)), "", 60, Orange);
        Fit(titleText, 30, 48);
        Fit(value, 30, 60);
        var desc = Label("Description", Rect("Description Holder", inner, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 74), new(-20, 50)), "Tap to take", 34, InkSoft);

        var pipsRt = Rect("Progress", inner, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 22), new(280, 44));
        Row(pipsRt, TextAnchor.MiddleCenter, 10);
        var pips = new ProgressMarkerUI[Pips];
        var pipTemplate = ProgressMarkerUI.Template(38f);
        for (int k = 0; k < Pips; k++)
        {
            // Each card gets markers of its own, stored in the order in which they are added to
            // the row.
            var pip = root.gameObject.scene.Instantiate(pipTemplate, pipsRt);
            pips[k] = pip.GetComponent<ProgressMarkerUI>()!;
        }

        // Added as the body's last child so that it draws over the others; with raycastTarget off
        // it doesn't take the tap from the button.
        var glowRt = Rect("Glow", body, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var glow = Img(glowRt, Color.white, 44);
        glow.raycastTarget = false;

        // rectTransform is the body and not the root: the screen's tweens move and scale it while
        // the row keeps the slot in place.
        root.gameObject.AddComponent(new UpgradePanelUI
        {
            button = button, descText = desc, valueText = value, titleText = titleText, rarityText = rarity,
            progressRoot = pipsRt, progressMarkers = pips, glow = glow, icon = icon, iconBack = iconBack, background = bg, rectTransform = body,
        });
        return root.gameObject;
    });
}

/*
 * Builds the menu bar from its config: canvas, bar, a row inside it, then one button per config
 * entry in file order. Each button is put together from a background, icon, caption, lock and
 * optional badge, and those parts are handed to MenuButtonUI, which drives them afterwards. The
 * buttons are also listed on MenuPanelUI, whose GetButton searches that list.
 */
using static Sawdust.Game.Core.CanvasOrder;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Menu;

/// <summary>The menu bar along the bottom with a button per menu state.</summary>
public static class MenuScene
{
    public static void Build(SceneBuilder b) => BuildMenuBar(MenuConfig.Load(b.content.loader), b.sounds);

    private static void BuildMenuBar(MenuConfig config, SoundBank sounds)
    {
        var canvas = RootCanvas("Menu Canvas", MenuOrder);
        // The bar is 290 high but sits 50 below the bottom edge, so 240 of it shows.
        var bar = Rect("Menu Bar", canvas.transform, new(0, 0), new(1, 0), new(0.5f, 0), new(0, -50), new(0, 290));
        var barImage = Img(bar, MenuConfig.Parse(config.barColor), 60);
        Shadowed(barImage, new Vector2(0, 8), 26);
        var panel = bar.gameObject.AddComponent(new MenuPanelUI { panel = bar, sound = sounds.Get(config.sound), tweenTime = config.tweenTime });

        // Cancels the hidden strip: the row is 290 - 50 = 240 high and raised by 25, so it covers
        // just the visible part of the bar, with 20 free at each side.
        var row = Rect("Buttons", bar, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 25), new(-40, -50));
        Row(row, TextAnchor.MiddleCenter, 20);

        var active = MenuConfig.Parse(config.activeColor);
        var inactive = MenuConfig.Parse(config.inactiveColor);
        foreach (var b in config.buttons)
            panel.buttons.Add(MenuButton(row, b, active, inactive, config.tweenTime));
    }

    private static MenuButtonUI MenuButton(RectTransform row, MenuButtonConfig config, Color active, Color inactive, float tweenTime)
    {
        // Size and background colour are the inactive ones because MenuButtonUI starts with
        // isActive false and only animates on a change.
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

        // Locked: the lock, and under it two lines, the button's name and the level it opens at.
        var lockRt = Rect("Lock", rt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 42), new(52, 52));
        var locker = IconImage(lockRt, UiIcons.Get(Icon.Lock), Color.white);
        var lockText = Label("Lock Text", lockRt, "", 30, new Color(1, 1, 1, 0.95f));
        // Hangs from the lock's bottom edge and stays 150 wide, inside the 160-wide inactive
        // button.
        lockText.rectTransform.Set(new(0.5f, 0), new(0.5f, 0), new(0.5f, 1), new(0, -2), new(150, 80));
        // With wrapping off, the only line break is the one LockedLabel puts between name and
        // level; best fit shrinks a long name from 30 towards 18 instead.
        lockText.wrap = false;
        lockText.bestFit = true;
        lockText.minSize = 18;
        lockText.maxSize = 30;
        // A rim in the button's colour keeps the lines clear of the faint icon behind them.
        lockText.outlineWidth = 5;
        lockText.outlineColor = inactive;

        HintLabelUI? hint = null;
        if (config.badge)
        {
            var badge = Rect("Hint", rt, new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-14, -14), new(60, 60));
            // The background is a child of its own because HintLabelUI scales two transforms: the
            // badge when it appears and this one when the number changes. On a single transform
            // the two animations would fight.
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
}

/*
 * Builds the finish and defeat screens in code and connects them to their data. Build makes the
 * finish screen first, because the FinishSystem setup stores a reference to it, and converts the
 * config rows into runtime results. The builder methods lay out the widgets and then fill the
 * public fields the screens work with, so a widget that a screen must change has to be assigned
 * there as well.
 */
using Sawdust.Game.GameState;
using static Sawdust.Game.Core.CanvasOrder;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Finish;

/// <summary>The result screen with its stars and world progress, the debug defeat screen, and the results' manager.</summary>
public static class FinishScene
{
    public static void Build(SceneBuilder b)
    {
        var c = b.content;
        var sounds = b.sounds;
        var finish = BuildFinishScreen(b.screens, c.finish, sounds);
        BuildDefeatScreen(b.screens);
        b.AddSystem<FinishSystem>(f =>
        {
            f.screen = finish;
            // Keeps the file's row order, which FinishSystem.Choose depends on, while colour text
            // becomes a Color and sound names become clips.
            f.results = c.finish.results.Select(r => new FinishSystem.Result
            {
                Stars = r.Stars, Color = Hex(r.Color), TimeLeft = r.TimeLeft, Title = r.Title, Hint = r.Hint, Sound = sounds.Get(r.Sound),
            }).ToArray();
        });
    }

    private static FinishScreen BuildFinishScreen(Transform root, FinishFile data, SoundBank sounds)
    {
        var screen = BackdropScreen<FinishScreen>(root, EGameState.Finish, FinishOrder);
        var card = Card(screen.transform, "Finish Panel", new(860, 1120), new(0, 80));

        var stars = Rect("Stars", card, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, 0), new(720, 260));
        var slots = new List<RectTransform>();
        // At least one slot is built, even for a count of zero or less.
        int n = Math.Max(1, data.starSlots);
        for (int k = 0; k < n; k++)
        {
            // Centres the row at a spacing of 230: three slots stand at -230, 0 and 230, four at
            // -345, -115, 115 and 345.
            float x = (k - (n - 1) / 2f) * 230f;
            // Only an odd count has a middle slot, drawn larger and higher; with three slots that
            // is k = 1, while four slots are all alike.
            bool middle = n % 2 == 1 && k == n / 2;
            float size = middle ? 240 : 190;
            var slot = Rect($"Star Slot {k}", stars, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, middle ? 30 : -10), new(size, size));
            // The bright star must be the slot's first child, because FinishScreen scales
            // children[0] from zero. The dim star belongs to the slot itself and stays visible as
            // the empty place.
            var filled = Rect("Star", slot, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            IconImage(filled, UiIcons.Get(Icon.Star), Color.white);
            IconImage(slot, UiIcons.Get(Icon.Star), new Color(0.2f, 0.3f, 0.35f, 0.35f));
            slots.Add(slot);
        }

        var title = Label("Title", card, "", 110, Ink);
        title.richText = true;
        // Measured down from the top of the 1120 high card, the title takes 170 to 430, the time
        // 450 to 560, the caption 560 to 620, the bar 640 to 710 and the button 860 to 1050. A
        // taller part means moving those below it.
        title.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -170), new(-60, 260));
        title.outlineWidth = 6;
        // Holds only until a result is shown, when the row's own colour replaces it.
        title.outlineColor = Orange;

        var timeRow = Rect("Time", card, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -450), new(360, 110));
        Img(timeRow, PanelShade, 55);
        IconImage(Rect("Icon", timeRow, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(62, 0), new(76, 76)), UiIcons.Get(Icon.Timer), TealLight);
        var time = Label("Time Text", timeRow, "0:00", 64, Ink);
        time.rectTransform.Stretch(left: 100, right: 20);

        // Shifted left to leave room for the world icon: the bar ends 230 right of the card's
        // centre and the icon reaches 365, inside the card's half width of 430.
        var bar = Rect("Progress", card, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(-50, -640), new(560, 70));
        Img(bar, PanelShade, 35);
        var fill = Img(Rect("Filler", bar, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-12, -12)), Green, 29);
        // FinishScreen drives the bar through fillAmount, so the image has to be of the filled
        // type.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        var count = Label("Count", bar, "0/5", 44, Ink);
        count.outlineWidth = 4;
        count.outlineColor = new Color(1, 1, 1, 0.7f);
        var worldIcon = Rect("World Icon", bar, new(1, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(70, 0), new(130, 130));
        var worldBg = Img(worldIcon, TealLight, 65);
        worldBg.outlineWidth = 8;
        worldBg.outlineColor = Panel;
        var glyph = IconImage(Rect("Glyph", worldIcon, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(84, 84)), UiIcons.Get(Icon.Worlds), Color.white);
        var locker = Rect("Locker", worldIcon, new(1, 0), new(1, 0), new(0.5f, 0.5f), new(-14, 14), new(60, 60));
        IconImage(locker, UiIcons.Get(Icon.Lock), Color.white);
        var caption = Label("Caption", card, "World progress", 40, InkSoft);
        caption.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -560), new(0, 60));

        var go = Rect("Finish Button", card, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 70), new(600, 190));
        var plate = Img(go, Green, 95);
        var button = go.gameObject.AddComponent<Button>();
        var label = Label("Text", go, "Continue", 80, Color.white);
        label.shadowColor = new Color(0, 0, 0, 0.25f);
        label.shadowOffset = new Vector2(0, -6);

        // Covers the whole screen, since the bits spread over this area's width and fall by its
        // height.
        var confettiArea = Rect("Confetti", screen.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var confetti = confettiArea.gameObject.AddComponent(new ConfettiUI
        {
            area = confettiArea,
            colors = [Orange, Green, Hex("#FFD23F"), Hex("#4FC3F7"), Hex("#F06292"), Color.white],
        });

        screen.timeText = time;
        screen.titleText = title;
        screen.starTransforms = slots.ToArray();
        screen.button = button;
        screen.buttonImage = plate;
        screen.buttonText = label;
        screen.continueColor = Green;
        screen.backtomenuColor = Orange;
        // Only the glyph is handed over, so the unlock animation moves and scales it while the
        // disc and the lock, its parent and sibling, stay put.
        screen.progressIcon = glyph;
        screen.progressFiller = fill;
        screen.progressCount = count;
        screen.progressLocker = locker;
        screen.tickSound = sounds.Get(data.tickSound);
        screen.starSound = sounds.Get(data.starSound);
        screen.unlockSound = sounds.Get(data.unlockSound);
        screen.confetti = confetti;
        screen.transformsToTween.Add(card);
        screen.transformsToTween.Add(go);
        return screen;
    }

    /// <summary>
    /// The title starts empty and is filled through DefeatScreen.SetTitle; rich text is needed for
    /// the tags in its format.
    /// </summary>
    private static DefeatScreen BuildDefeatScreen(Transform root)
    {
        var screen = BackdropScreen<DefeatScreen>(root, EGameState.DebugDefeat, FinishOrder);
        var card = Card(screen.transform, "Defeat Panel", new(820, 700), new(0, 60));
        var title = Label("Title", card, "", 100, Red);
        title.richText = true;
        title.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -60), new(-60, 300));
        title.outlineWidth = 8;
        title.outlineColor = Teal;
        var go = Rect("Defeat Button", card, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 70), new(560, 180));
        Img(go, Orange, 90);
        var button = go.gameObject.AddComponent<Button>();
        Label("Text", go, "Back to menu", 68, Color.white);
        screen.button = button;
        screen.titleText = title;
        screen.transformsToTween.Add(card);
        return screen;
    }
}

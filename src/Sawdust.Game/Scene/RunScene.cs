/*
 * Builds what a run needs on screen and the managers that drive it. Build is the entry point: it
 * makes the canvases and widgets with the private builders below, then adds the managers, handing
 * them those widgets and the numbers and sounds from the app's content through set-up callbacks.
 * The three screens all go through Replace, which clears older screens for the same state before
 * adding the new one. Coin droplets and task cards are not built here as objects but as Templates
 * wrapping a factory. Widgets must exist before the manager that refers to them is added, so the
 * order inside Build matters.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.UI;
using static Sawdust.Game.Palette;
using static Sawdust.Game.Widgets;
using static Sawdust.Game.CanvasOrder;

namespace Sawdust.Game;

/// <summary>The run's managers and widgets: coins, tasks, the timer and time-out, the result and its report.</summary>
public static class RunScene
{

    /// <summary>
    /// Handed to the coin counter's panel in BuildCoinCounter. DebugDefeat, the state of the defeat
    /// screen, is not in the list. The readonly keyword fixes the reference only; the elements can
    /// still be written.
    /// </summary>
    public static readonly EGameState[] CoinStates =
    [
        EGameState.Home, EGameState.Gameplay, EGameState.Upgrades, EGameState.Timeout, EGameState.Finish,
        EGameState.Goals, EGameState.Worlds, EGameState.Garage, EGameState.Settlement,
    ];

    /// <summary>
    /// Needs app.content loaded, since its money, task, timer and finish data are read straight
    /// away. The guard uses TasksSystem as the mark of a finished build and searches inactive
    /// objects too, so if that manager is ever dropped from this method another mark must take its
    /// place, or a second call would double every canvas and manager.
    /// </summary>
    public static void Build(Scene scene, GameApp app, GameObject systems)
    {
        // Built once per scene, whoever calls first.
        if (systems.GetComponentInChildren<TasksSystem>(true) != null) return;
        var c = app.content;
        var sounds = c.sounds;

        // A canvas of its own because of the drawing order: CoinsOrder is 20, above the finish
        // screen's 4, while the other run widgets use RunHudOrder, 1, and are covered by that
        // screen.
        var coinsCanvas = RootCanvas("Coins Canvas", CoinsOrder);
        var counter = BuildCoinCounter(coinsCanvas.transform);
        // Anchors from 0 to 1 with no size offset make this holder fill the canvas, so droplets
        // can be placed anywhere on it.
        var droplets = Rect("Droplets", coinsCanvas.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var dropletTemplate = DropletTemplate();
        GameScene.Add<MoneySystem>(systems, m =>
        {
            m.dropletsHolder = droplets;
            // One entry per currency in the content. Only the config values differ: the entries
            // share one counter panel and one droplet template.
            foreach (var e in c.money.Currencies)
                m.moneyDataList.Add(new MoneyData
                {
                    Config = new MoneyConfig
                    {
                        Type = e.Type, Format = e.Format, DefaultAmount = e.DefaultAmount, DropletsAmount = e.DropletsAmount,
                        DropletsRatio = e.DropletsRatio, Sound = sounds.Get(e.Sound), Droplet = dropletTemplate,
                    },
                    Panel = counter,
                });
        });

        var hud = RootCanvas("Run Canvas", RunHudOrder);
        // Hangs 290 below the top edge to clear the timer, which starts at 172 and is 100 high, so
        // ends at 272. The width holds three cards of 320 with two gaps of 24, 1008 of 1040; a
        // fourth would not fit.
        var holder = Rect("Tasks Holder", hud.transform, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -290), new(1040, 200));
        Row(holder, TextAnchor.UpperCenter, 24);
        holder.gameObject.AddComponent<TasksComponent>();
        GameScene.Add<TasksSystem>(systems, t =>
        {
            t.config = c.tasks;
            t.tasksHolder = holder;
            t.taskTemplate = TaskCardTemplate();
            t.createSound = sounds.Get(c.tasksFile.createSound);
            t.progressSound = sounds.Get(c.tasksFile.progressSound);
        });
        // ItemsSystem works from the same task config, but is only reached if it was added under
        // systems before this call; otherwise the step is skipped without a message.
        var items = systems.GetComponentInChildren<ItemsSystem>(true);
        if (items != null) items.tasksConfig = c.tasks;

        var timerPanel = BuildTimerPanel(hud.transform);
        var tf = c.timer;
        GameScene.Add<TimerSystem>(systems, t =>
        {
            t.timerPanel = timerPanel;
            t.levelRequired = tf.timer.levelRequired;
            t.warningThreshold = tf.timer.warningThreshold;
            t.defaultTime = tf.timer.defaultTime;
            t.startSound = sounds.Get(tf.timer.startSound);
            t.warningSound = sounds.Get(tf.timer.warningSound);
        });

        // An existing Screens object is reused, so that Replace can find what other builders put
        // there and the new screens end up beside them. A new one is made only when the scene has
        // none.
        var screensRoot = scene.Find("Screens")?.transform ?? new GameObject("Screens").transform;
        var timeout = BuildTimeoutScreen(scene, screensRoot);
        GameScene.Add<TimeoutSystem>(systems, t =>
        {
            t.screen = timeout;
            t.time = tf.timeout.time;
            t.price = tf.timeout.price;
            t.bonusSound = sounds.Get(tf.timeout.bonusSound);
            t.timeoutSound = sounds.Get(tf.timeout.timeoutSound);
        });

        var finish = BuildFinishScreen(scene, screensRoot, c.finish, sounds);
        // The returned screen is dropped because no manager here holds it; it is reached through
        // its place under the screens root, where ScreensSystem picks screens up.
        BuildDefeatScreen(scene, screensRoot);
        GameScene.Add<FinishSystem>(systems, f =>
        {
            f.screen = finish;
            // ToArray runs the projection now, so colours are parsed and sounds looked up once,
            // during the build, and the results keep the order they have in the content.
            f.results = c.finish.results.Select(r => new FinishSystem.Result
            {
                Stars = r.Stars, Color = Hex(r.Color), TimeLeft = r.TimeLeft, Title = r.Title, Hint = r.Hint, Sound = sounds.Get(r.Sound),
            }).ToArray();
        });
        GameScene.Add<AnalyticsSystem>(systems);
    }

    // ---- coins ---------------------------------------------------------------------

    private static MoneyPanelUI BuildCoinCounter(Transform parent)
    {
        var pill = Rect("Coins Panel", parent, new(0, 1), new(0, 1), new(0, 1), new(32, -56), new(300, 104));
        // The radius of 52 is half the height of 104, which gives the pill fully round ends;
        // change them together.
        var bg = Img(pill, new Color(0.05f, 0.2f, 0.27f, 0.72f), 52);
        // Keeps the counter from catching touches meant for what lies under it, as the canvas is
        // above the screens.
        bg.raycastTarget = false;
        var icon = Rect("Icon", pill, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(54, 0), new(84, 84));
        IconImage(icon, UiIcons.Get(Icon.Coin), Color.white);
        var text = Label("Amount", pill, "0", 58, Color.white);
        text.alignment = TextAnchor.MiddleLeft;
        // The icon is centred at 54 and 84 wide, so it ends at 96; starting the text at 108 leaves
        // a gap of 12.
        text.rectTransform.Stretch(left: 108, right: 20);
        text.shadowColor = new Color(0, 0, 0, 0.3f);
        text.shadowOffset = new Vector2(0, -4);
        // The panel given here is the coin icon's rectangle, not the pill's, so whatever
        // MoneyPanelUI does to its panel touches the coin and leaves the pill and the number in
        // place.
        return pill.gameObject.AddComponent(new MoneyPanelUI { text = text, panel = icon, states = CoinStates });
    }

    /// <summary>
    /// The factory gives the droplet no parent, so whoever makes one has to place it; MoneySystem
    /// gets the Droplets holder for that.
    /// </summary>
    private static Template DropletTemplate() => new("Coin Droplet", () =>
    {
        var rt = RectTransform.Create("Coin Droplet");
        rt.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(72, 72));
        IconImage(rt, UiIcons.Get(Icon.Coin), Color.white);
        return rt.gameObject;
    });

    // ---- tasks ---------------------------------------------------------------------

    public static Template TaskCardTemplate() => new("Task Panel", () =>
    {
        // The root pops in and spins away; the body takes the feedback jolts, so a pick-up never cuts the pop short.
        var root = RectTransform.Create("Task Panel");
        root.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(320, 196));
        // Stretched over the root, so the card's size is set in one place, on the root.
        var card = Rect("Body", root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bg = Img(card, Color.white, 32);
        bg.outlineWidth = 6;
        bg.outlineColor = new Color(1, 1, 1, 0.9f);
        Shadowed(bg, new Vector2(0, -10), 18);
        bg.raycastTarget = false;

        // The size offset of -12 leaves 6 free on each side. The filler's radius follows from
        // that: 32 for the card less 6 gives 26, which keeps the two curves parallel.
        var fillRt = Rect("Filler", card, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-12, -12));
        var filler = Img(fillRt, Color.white, 26);
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Horizontal;
        filler.fillOrigin = FillOrigin.Left;
        filler.raycastTarget = false;

        // A circle, as its radius of 48 is half its size. Centred 62 from the left, it ends at
        // 110, and the amount starts 8 further on, at 118.
        var badge = Rect("Icon Back", card, new(0, 1), new(0, 1), new(0.5f, 0.5f), new(62, -62), new(96, 96));
        var badgeBg = Img(badge, new Color(1, 1, 1, 0.92f), 48);
        badgeBg.raycastTarget = false;
        // Starts without a sprite, since the template does not know the task; TaskPanelUI receives
        // the image to fill in.
        var icon = IconImage(Rect("Icon", badge, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(72, 72)), null, Color.white);

        var amount = Label("Amount", card, "0", 72, Color.white);
        // The width is the card's less 130, so 190 of 320: the label runs from 118 to 308 and
        // stops 12 short of the right edge.
        amount.rectTransform.Set(new(0, 1), new(1, 1), new(0, 1), new(118, -14), new(-130, 96));
        amount.alignment = TextAnchor.MiddleLeft;
        Outlined(amount, 6);

        var title = Label("Title", card, "", 32, Color.white);
        title.rectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 50), new(-28, 44));
        // Long titles shrink from 32 down to 20 to fit the box instead of spilling over the card.
        title.bestFit = true;
        title.minSize = 20;
        title.maxSize = 32;
        Outlined(title, 4);

        // Centred 4 above the card's bottom edge and 52 high, it spans -22 to 30: it hangs over
        // the edge and stays clear of the title, which starts at 50.
        var rewardPill = Rect("Reward", card, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 4), new(150, 52));
        var rewardBg = Img(rewardPill, new Color(0.05f, 0.2f, 0.27f, 0.85f), 26);
        rewardBg.raycastTarget = false;
        var reward = Label("Reward Text", rewardPill, "", 34, Color.white);
        reward.richText = true;
        // The coin is the only inline sprite this text can show; reward strings that need another
        // must have it added to this list.
        reward.sprites = [UiIcons.Get(Icon.Coin)];

        // Its centre lies 18 inside the top right corner and its radius is 38, so the tick sticks
        // out 20 past the card.
        var tick = Rect("Claimed", card, new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-18, -18), new(76, 76));
        var claimed = Img(tick, Green, 38);
        claimed.outlineWidth = 5;
        claimed.outlineColor = Color.white;
        claimed.raycastTarget = false;
        IconImage(Rect("Check", tick, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(50, 50)), UiIcons.Get(Icon.Check), Color.white);

        // The panel works on the body as its rectTransform. Passing the root instead would put the
        // jolts and the pop-in on the same transform, and one would overwrite the other.
        root.gameObject.AddComponent(new TaskPanelUI
        {
            titleText = title, rewardText = reward, amountText = amount, filler = filler, icon = icon, claimed = claimed,
            background = bg, rectTransform = card, limit = new Vector2(1f, 0f),
        });
        return root.gameObject;
    });

    /// <summary>
    /// Shared so that the outline colour stays the same for the card texts and the time bonus; only
    /// the width differs, 6 for large figures and 4 for the smaller title.
    /// </summary>
    private static void Outlined(Text t, float width)
    {
        t.outlineWidth = width;
        t.outlineColor = new Color(0.05f, 0.16f, 0.2f, 0.75f);
    }

    // ---- timer ---------------------------------------------------------------------

    private static TimerPanelUI BuildTimerPanel(Transform parent)
    {
        var pill = Rect("Timer Panel", parent, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -172), new(280, 100));
        var bg = Img(pill, new Color(0.05f, 0.2f, 0.27f, 0.72f), 50);
        bg.raycastTarget = false;
        // Centred at 52 and 80 wide, the ring ends at 92, just before the time text at 96.
        var ring = Rect("Ring", pill, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(52, 0), new(80, 80));
        Img(ring, new Color(1, 1, 1, 0.2f), 40).raycastTarget = false;
        var filler = Img(Rect("Filler", ring, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), Orange, 40);
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Radial360;
        filler.fillOrigin = FillOrigin.RadialTop;
        // Starts as a full circle, so the dial shows all the time left until TimerPanelUI first
        // changes it.
        filler.fillAmount = 1f;
        filler.raycastTarget = false;
        IconImage(Rect("Icon", ring, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(54, 54)), UiIcons.Get(Icon.Timer), Color.white);
        var text = Label("Time", pill, "1:00", 60, Color.white);
        text.rectTransform.Stretch(left: 96, right: 16);
        text.shadowColor = new Color(0, 0, 0, 0.3f);
        text.shadowOffset = new Vector2(0, -4);
        var bonus = Label("Bonus", pill, "", 56, Green);
        // The anchor is the pill's right edge and the pivot the label's left edge, so the bonus
        // appears 16 outside the pill and never covers the time. Its text is empty at first, so
        // nothing shows.
        bonus.rectTransform.Set(new(1, 0.5f), new(1, 0.5f), new(0, 0.5f), new(16, 0), new(180, 80));
        bonus.alignment = TextAnchor.MiddleLeft;
        Outlined(bonus, 6);
        return pill.gameObject.AddComponent(new TimerPanelUI { filler = filler, text = text, bonus = bonus, rectTransform = pill });
    }

    // ---- screens -------------------------------------------------------------------

    /// <summary>Takes the place of a screen registered for the state by another builder.</summary>
    private static T Replace<T>(Scene scene, Transform root, EGameState state, int sortingOrder) where T : BackgroundScreen, new()
    {
        // Inactive screens are searched too, as a hidden one would otherwise survive next to its
        // replacement. ToList fixes the set before the first removal, so destroying objects does
        // not disturb the loop, and destroying at once leaves the state free when the new screen
        // is added below.
        foreach (var s in root.gameObject.GetComponentsInChildren<MonoScreen>(true).Where(s => s.screenType == state).ToList())
            scene.DestroyImmediate(s.gameObject);
        return BackdropScreen<T>(root, state, sortingOrder);
    }

    /// <summary>
    /// The position is an offset from the parent's centre: (0, 60) puts the card 60 above the
    /// middle.
    /// </summary>
    private static RectTransform Card(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var card = Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        var img = Img(card, Panel, 64);
        Shadowed(img, new Vector2(0, -16), 28);
        return card;
    }

    private static TimeoutScreen BuildTimeoutScreen(Scene scene, Transform root)
    {
        // The 3 matches CanvasOrder.TimeoutOrder. It has to stay above RunHudOrder, 1, or the
        // timer and task cards would draw over this screen.
        var screen = Replace<TimeoutScreen>(scene, root, EGameState.Timeout, 3);
        var card = Card(screen.transform, "Timeout Panel", new(820, 920), new(0, 60));
        // Centred on the card's top edge, so 110 of its 220 reach down into the card; the title
        // starts at 140 to clear it.
        var badge = Rect("Icon Back", card, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, new(220, 220));
        var ring = Img(badge, Orange, 110);
        ring.outlineWidth = 10;
        // Outlined in the card's own colour, so the disc looks set into the card's edge.
        ring.outlineColor = Panel;
        IconImage(Rect("Icon", badge, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(140, 140)), UiIcons.Get(Icon.Timer), Color.white);
        var title = Label("Title", card, "Out of time!", 80, Ink);
        title.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -140), new(-60, 110));
        var hint = Label("Hint", card, "Keep sawing for", 46, InkSoft);
        // Continues where the title's box ends: 140 plus its height of 110 is 250. Moving one line
        // means moving those after it.
        hint.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -250), new(-60, 70));
        var time = Label("Time Text", card, "+30s", 150, Orange);
        time.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -310), new(-60, 170));
        time.outlineWidth = 8;
        time.outlineColor = Panel;

        // Sits above the refusal button, which runs from 44 to 154 above the card's bottom edge;
        // starting at 180 leaves 26 between the two.
        var buy = Rect("Continue Button", card, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 180), new(560, 190));
        var plate = Img(buy, Green, 95);
        var continueButton = buy.gameObject.AddComponent<Button>();
        IconImage(Rect("Coin", buy, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(100, -22), new(76, 76)), UiIcons.Get(Icon.Coin), Color.white);
        var price = Label("Price Text", buy, "", 84, Color.white);
        price.richText = true;
        price.rectTransform.Stretch(left: 120, right: 40);
        price.shadowColor = new Color(0, 0, 0, 0.25f);
        price.shadowOffset = new Vector2(0, -6);
        price.lineSpacing = 0.9f;

        var no = Rect("No Thanks Button", card, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 44), new(420, 110));
        // Invisible, but it gives the button an area of 420 by 110 to press around its text.
        Img(no, new Color(0, 0, 0, 0), 55);
        var noButton = no.gameObject.AddComponent<Button>();
        Label("Text", no, "No thanks", 54, InkSoft);

        screen.continueButton = continueButton;
        screen.nothanksButton = noButton;
        screen.priceImage = plate;
        screen.timeText = time;
        screen.priceText = price;
        screen.activeColor = Green;
        screen.inactiveColor = Hex("#B9C3C7");
        // Both buttons are children of the card, so they follow its tween as well as having their
        // own.
        screen.transformsToTween.Add(card);
        screen.transformsToTween.Add(buy);
        screen.transformsToTween.Add(no);
        return screen;
    }

    private static FinishScreen BuildFinishScreen(Scene scene, Transform root, FinishFile data, SoundBank sounds)
    {
        // The 4 matches CanvasOrder.FinishOrder: over the run's widgets and the time-out screen,
        // under the coin counter.
        var screen = Replace<FinishScreen>(scene, root, EGameState.Finish, 4);
        var card = Card(screen.transform, "Finish Panel", new(860, 1120), new(0, 80));

        var stars = Rect("Stars", card, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, 0), new(720, 260));
        var slots = new List<RectTransform>();
        // Zero or a negative count in the content still gives one slot.
        int n = Math.Max(1, data.starSlots);
        for (int k = 0; k < n; k++)
        {
            // Spreads the slots evenly around the centre: three slots land at -230, 0 and 230, two
            // at -115 and 115. Dividing by 2f matters, as whole-number division would turn the
            // second case into 0 and 230.
            float x = (k - (n - 1) / 2f) * 230f;
            // Only an odd count has a middle slot, k = 1 of three. It is larger, 240 against 190,
            // and raised to 30 while the others sit at -10.
            bool middle = n % 2 == 1 && k == n / 2;
            float size = middle ? 240 : 190;
            var slot = Rect($"Star Slot {k}", stars, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, middle ? 30 : -10), new(size, size));
            var filled = Rect("Star", slot, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            IconImage(filled, UiIcons.Get(Icon.Star), Color.white);
            // The dim star lies on the slot itself and the bright one on its child, so the bright
            // one covers it wherever both are shown.
            IconImage(slot, UiIcons.Get(Icon.Star), new Color(0.2f, 0.3f, 0.35f, 0.35f));
            slots.Add(slot);
        }

        var title = Label("Title", card, "", 110, Color.white);
        title.richText = true;
        title.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -170), new(-60, 260));
        title.outlineWidth = 10;
        title.outlineColor = Teal;

        var timeRow = Rect("Time", card, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -450), new(360, 110));
        Img(timeRow, PanelShade, 55);
        IconImage(Rect("Icon", timeRow, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(62, 0), new(76, 76)), UiIcons.Get(Icon.Timer), TealLight);
        var time = Label("Time Text", timeRow, "0:00", 64, Ink);
        time.rectTransform.Stretch(left: 100, right: 20);

        // Shifted 50 to the left to make room for the world icon, which is centred 70 past the
        // bar's right end. The bar spans -330 to 230 around the card's centre and the icon 235 to
        // 365, inside the card's 430.
        var bar = Rect("Progress", card, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(-50, -640), new(560, 70));
        Img(bar, PanelShade, 35);
        // Same inset rule as on the task card: 6 on each side, so the radius is 35 less 6, 29.
        var fill = Img(Rect("Filler", bar, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-12, -12)), Green, 29);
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
        // Fills the gap between the time row, which ends at 560, and the bar, which starts at 640.
        caption.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -560), new(0, 60));

        var go = Rect("Finish Button", card, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 70), new(600, 190));
        var plate = Img(go, Green, 95);
        var button = go.gameObject.AddComponent<Button>();
        var label = Label("Text", go, "Continue", 80, Color.white);
        label.shadowColor = new Color(0, 0, 0, 0.25f);
        label.shadowOffset = new Vector2(0, -6);

        // A child of the screen rather than of the card, so it covers the whole screen and stays
        // still while the card is tweened.
        var confettiArea = Rect("Confetti", screen.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var confetti = confettiArea.gameObject.AddComponent(new ConfettiUI
        {
            area = confettiArea,
            colors = [Orange, Green, Hex("#FFD23F"), Hex("#4FC3F7"), Hex("#F06292"), Color.white],
        });

        screen.timeText = time;
        screen.titleText = title;
        // Slots are in left to right order, and the screen gets the slots, not the bright stars
        // inside them.
        screen.starTransforms = slots.ToArray();
        screen.button = button;
        screen.buttonImage = plate;
        screen.buttonText = label;
        screen.continueColor = Green;
        screen.backtomenuColor = Orange;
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

    private static DefeatScreen BuildDefeatScreen(Scene scene, Transform root)
    {
        // Shown for the DebugDefeat state and on the same order as the finish screen, 4.
        var screen = Replace<DefeatScreen>(scene, root, EGameState.DebugDefeat, 4);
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
        // The button is not listed on its own, unlike on the other two screens; it moves only as a
        // child of the card.
        screen.transformsToTween.Add(card);
        return screen;
    }
}

/*
 * Builds the countdown pill and the time-out screen in code and wires them to their systems. Build
 * makes each widget first, then adds the system that drives it and copies the timer config and the
 * sounds into it. The two helper methods return components whose references are already filled, so
 * the systems never search the scene for them. Positions are in canvas units relative to each
 * parent's anchors.
 */
using Sawdust.Game.GameState;
using static Sawdust.Game.Core.CanvasOrder;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Timer;

/// <summary>The run's clock with its pill, and the time-out screen that sells more seconds.</summary>
public static class TimerScene
{
    public static void Build(SceneBuilder b)
    {
        var c = b.content;
        var sounds = b.sounds;
        // Needed before the system is added, since TimerSystem.Awake hides this panel straight
        // away.
        var timerPanel = BuildTimerPanel(b.runHud);
        var tf = c.timer;
        b.AddSystem<TimerSystem>(t =>
        {
            t.timerPanel = timerPanel;
            t.levelRequired = tf.timer.levelRequired;
            t.warningThreshold = tf.timer.warningThreshold;
            t.defaultTime = tf.timer.defaultTime;
            t.startSound = sounds.Get(tf.timer.startSound);
            t.warningSound = sounds.Get(tf.timer.warningSound);
        });

        // TimeoutSystem.Awake attaches its listeners to this screen's buttons, so they have to
        // exist by then.
        var timeout = BuildTimeoutScreen(b.screens);
        b.AddSystem<TimeoutSystem>(t =>
        {
            t.screen = timeout;
            t.time = tf.timeout.time;
            t.price = tf.timeout.price;
            t.bonusSound = sounds.Get(tf.timeout.bonusSound);
            t.timeoutSound = sounds.Get(tf.timeout.timeoutSound);
        });
    }

    private static TimerPanelUI BuildTimerPanel(Transform parent)
    {
        // Hangs from the parent's top centre, with its upper edge 172 units down.
        var pill = Rect("Timer Panel", parent, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -172), new(280, 100));
        var bg = Img(pill, new Color(0.05f, 0.2f, 0.27f, 0.72f), 50);
        // Lets touches pass through the pill to what lies below it; the ring and the filler do the
        // same.
        bg.raycastTarget = false;
        var ring = Rect("Ring", pill, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(52, 0), new(80, 80));
        Img(ring, new Color(1, 1, 1, 0.2f), 40).raycastTarget = false;
        // Stretched anchors with a zero size make the filler exactly as large as the ring.
        var filler = Img(Rect("Filler", ring, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), Orange, 40);
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Radial360;
        filler.fillOrigin = FillOrigin.RadialTop;
        filler.fillAmount = 1f;
        filler.raycastTarget = false;
        IconImage(Rect("Icon", ring, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(54, 54)), UiIcons.Get(Icon.Timer), Color.white);
        var text = Label("Time", pill, "1:00", 60, Color.white);
        // The ring is 80 wide and centred at 52, so it ends at 92; the left inset of 96 keeps the
        // digits clear of it.
        text.rectTransform.Stretch(left: 96, right: 16);
        text.shadowColor = new Color(0, 0, 0, 0.3f);
        text.shadowOffset = new Vector2(0, -4);
        var bonus = Label("Bonus", pill, "", 56, Green);
        // Anchored to the pill's right edge but pivoted on its own left, so the bonus appears 16
        // units outside the pill.
        bonus.rectTransform.Set(new(1, 0.5f), new(1, 0.5f), new(0, 0.5f), new(16, 0), new(180, 80));
        bonus.alignment = TextAnchor.MiddleLeft;
        Outlined(bonus, 6);
        return pill.gameObject.AddComponent(new TimerPanelUI { filler = filler, text = text, bonus = bonus, rectTransform = pill });
    }

    private static TimeoutScreen BuildTimeoutScreen(Transform root)
    {
        var screen = BackdropScreen<TimeoutScreen>(root, EGameState.Timeout, TimeoutOrder);
        var card = Card(screen.transform, "Timeout Panel", new(820, 920), new(0, 60));
        // Centred on the card's top edge, so half of its 220 units stands out above the card.
        var badge = Rect("Icon Back", card, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, new(220, 220));
        var ring = Img(badge, Orange, 110);
        ring.outlineWidth = 10;
        ring.outlineColor = Panel;
        IconImage(Rect("Icon", badge, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(140, 140)), UiIcons.Get(Icon.Timer), Color.white);
        var title = Label("Title", card, "Out of time!", 80, Ink);
        // Stretched across the 820 wide card less 60, so 760 wide. It covers 140 to 250 units
        // below the top, and the hint starts at 250.
        title.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -140), new(-60, 110));
        var hint = Label("Hint", card, "Keep sawing for", 46, InkSoft);
        hint.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -250), new(-60, 70));
        // The text shown here is replaced by UpdateTime when the offer opens.
        var time = Label("Time Text", card, "+30s", 150, Orange);
        time.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -310), new(-60, 170));
        time.outlineWidth = 8;
        time.outlineColor = Panel;

        // Its lower edge is 180 above the card's bottom. The refusal button below spans 44 to 154,
        // which leaves a gap of 26.
        var buy = Rect("Continue Button", card, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 180), new(560, 190));
        var plate = Img(buy, Green, 95);
        var continueButton = buy.gameObject.AddComponent<Button>();
        IconImage(Rect("Coin", buy, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(100, -22), new(76, 76)), UiIcons.Get(Icon.Coin), Color.white);
        var price = Label("Price Text", buy, "", 84, Color.white);
        // The price format holds size and line break tags, which would show as plain text without
        // this.
        price.richText = true;
        price.rectTransform.Stretch(left: 120, right: 40);
        price.shadowColor = new Color(0, 0, 0, 0.25f);
        price.shadowOffset = new Vector2(0, -6);
        price.lineSpacing = 0.9f;

        var no = Rect("No Thanks Button", card, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 44), new(420, 110));
        // Fully transparent: nothing is drawn, but the button has a graphic to receive taps.
        Img(no, new Color(0, 0, 0, 0), 55);
        var noButton = no.gameObject.AddComponent<Button>();
        Label("Text", no, "No thanks", 54, InkSoft);

        screen.continueButton = continueButton;
        screen.nothanksButton = noButton;
        // The button's plate doubles as the price image, so UpdatePrice recolours the whole button
        // by whether the player can pay.
        screen.priceImage = plate;
        screen.timeText = time;
        screen.priceText = price;
        screen.activeColor = Green;
        screen.inactiveColor = Hex("#B9C3C7");
        screen.transformsToTween.Add(card);
        screen.transformsToTween.Add(buy);
        screen.transformsToTween.Add(no);
        return screen;
    }
}

using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Goals;
using Sawdust.Game.Menu;
using Sawdust.Game.Popup;
using Sawdust.Game.Settlement;
using Sawdust.Game.World;
using static Sawdust.Game.Core.CanvasOrder;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Tutorial;

/// <summary>The tutorial's numbers and look, from content/config/tutorial.json.</summary>
public sealed class TutorialConfig : Config
{
    public float LerpTime = 64f;
    public float TweenTime = 0.4f;
    public string Sound = "pop";
    public string ArrowColor = "#FF8A1F";
    public string RingColor = "#FFF8EE";
    /// <summary>How far the arrow bobs toward its target, and how long one way takes.</summary>
    public float BobDistance = 36f;
    public float BobTime = 0.45f;
    /// <summary>The player level from which each stage points; below it the stage waits.</summary>
    public StageLevels Levels = new();

    public sealed class StageLevels
    {
        public int DepositItems = 3;
        public int StartGame = 3;
        public int ClaimGoal = 4;
        public int BuyWeapon = 5;
    }

    public const string Name = "tutorial";

    public static TutorialConfig Load(ContentLoader loader, SoundBank sounds)
    {
        var c = loader.LoadConfig<TutorialConfig>(Name);
        ContentLoader.Check(c.LerpTime > 0, Name, "LerpTime", "LerpTime", "must be above 0");
        ContentLoader.Check(c.TweenTime >= 0, Name, "TweenTime", "TweenTime", "must not be negative");
        ContentLoader.Check(c.BobTime > 0, Name, "BobTime", "BobTime", "must be above 0");
        ContentLoader.Check(c.BobDistance >= 0, Name, "BobDistance", "BobDistance", "must not be negative");
        ContentLoader.Check(c.Levels != null, Name, "Levels", "Levels", "a level for each stage is needed");
        foreach (var (field, level) in new[] { ("DepositItems", c.Levels!.DepositItems), ("StartGame", c.Levels.StartGame), ("ClaimGoal", c.Levels.ClaimGoal), ("BuyWeapon", c.Levels.BuyWeapon) })
            ContentLoader.Check(level >= 0, Name, "Levels", $"Levels.{field}", "a level cannot be negative");
        ContentLoader.Check(sounds.clips.ContainsKey(c.Sound), Name, "Sound", "Sound", $"no sound '{c.Sound}' in sounds.json");
        foreach (var (field, hex) in new[] { ("ArrowColor", c.ArrowColor), ("RingColor", c.RingColor) })
            ContentLoader.Check(Color.TryParseHex(hex, out _), Name, field, field, $"'{hex}' is not a #RRGGBB colour");
        return c;
    }
}

/// <summary>The tutorial manager and its pointer; the buttons it points at are wired once every screen stands.</summary>
public static class TutorialScene
{
    public static void Build(SceneBuilder b)
    {
        b.Report("tutorialStage", () => TutorialSystem.i?.GetTutorialStage().ToString());
        if (!b.app.tutorial) return;
        var config = TutorialConfig.Load(b.content.loader, b.sounds);
        var arrow = BuildArrow(config, b.sounds);
        var system = b.AddSystem<TutorialSystem>(t =>
        {
            t.tutorialArrow = arrow;
            t.lerpTime = config.LerpTime;
            t.levels = config.Levels;
        });
        b.AfterAll(() => Wire(b, system));
        b.AfterAll(() => KeepCaptionClear(b, arrow));
    }

    /// <summary>The arrow keeps off the texts of the screens, the menu bar and, while it is up, the pop-up.</summary>
    private static void KeepCaptionClear(SceneBuilder b, TutorialArrowUI arrow)
    {
        arrow.keepClearRoots.Add(b.screens);
        if (b.scene.FindObjectOfType<MenuPanelUI>() is { } bar) arrow.keepClearRoots.Add(bar.transform);
        arrow.modalRoot = b.Find<PopupSystem>()?.popupPanel?.transform;
    }

    private static void Wire(SceneBuilder b, TutorialSystem t)
    {
        var settlement = b.Find<SettlementSystem>()?.screen;
        t.depositButton = settlement?.button;
        t.depositAnchor = settlement?.button != null ? (RectTransform)settlement.button.transform : null;
        t.startButton = b.Find<WorldSystem>()?.screen?.StartButton;
        var bar = b.scene.FindObjectOfType<MenuPanelUI>();
        Button? MenuButton(EGameState s) => bar?.GetButton(s)?.gameObject.GetComponent<Button>();
        t.worldsButton = MenuButton(EGameState.Worlds);
        t.goalsButton = MenuButton(EGameState.Goals);
        t.garageButton = MenuButton(EGameState.Garage);
        t.buyButton = b.Find<GarageSystem>()?.screen?.GetButton();
        t.popupButton = b.Find<PopupSystem>()?.popupPanel?.okButton;

        // The world list and the goal rows do not scroll while the arrow points into them.
        if (b.Find<WorldSystem>()?.screen is WorldScreen worlds && worlds.snapList.gameObject.GetComponent<ScrollRect>() is { } worldList)
            t.scrollViews.Add(worldList);
        if (b.Find<GoalsSystem>()?.GetScreen()?.scrollRect is { } goalList) t.scrollViews.Add(goalList);
    }

    /// <summary>The pointer: a pulsing ring at the tip, an orange arrow that bobs toward it and the caption at its tail.</summary>
    private static TutorialArrowUI BuildArrow(TutorialConfig config, SoundBank sounds)
    {
        var canvas = RootCanvas("Tutorial Canvas", TutorialOrder);
        var root = Rect("Tutorial Arrow", canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var arrow = Rect("Arrow", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var arrowColor = MenuConfig.Parse(config.ArrowColor);
        var ringColor = MenuConfig.Parse(config.RingColor);

        // The ring grows and fades under the tip, over and over.
        var ring = Rect("Ring", arrow, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(160, 160));
        var ringImage = Img(ring, ringColor.WithAlpha(0.55f), 60);
        ringImage.raycastTarget = false;
        ring.localScale = new Vector3(0.3f);
        ring.TweenScale(1.5f, 1.1f).SetEase(Ease.OutCubic).SetLoops(-1).SetUpdate(true);
        ringImage.TweenAlpha(0f, 1.1f).SetEase(Ease.InQuad).SetLoops(-1).SetUpdate(true);
        // The arrow lies along the pointer's +X axis with its tip at the origin.
        var pointer = Rect("Pointer", arrow, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bob = Rect("Bob", pointer, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(config.BobDistance, 0), Vector2.Zero);
        bob.TweenAnchoredPosition(Vector2.Zero, config.BobTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        // The icon points right with its head 0.64 of its half-width from the centre; turned over, the head sits at the tip.
        const float size = 230f, gap = 40f;
        var shape = Rect("Shape", bob, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(gap + size * 0.5f * 0.64f, 0), new(size, size));
        shape.localEulerAngles = new Vector3(0, 0, 180);
        var glyph = IconImage(shape, UiIcons.Get(Icon.Arrow), arrowColor);
        glyph.shadowColor = Shadow;
        glyph.shadowOffset = new Vector2(0, -10);
        glyph.shadowBlur = 14;

        // The caption: white on an orange tag with a light rim, upright at the arrow's tail.
        var caption = Rect("Caption", arrow, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(250, 104));
        var tag = Img(caption, arrowColor, 52);
        tag.outlineWidth = 6;
        tag.outlineColor = ringColor;
        Shadowed(tag, new Vector2(0, -8), 14);
        tag.raycastTarget = false;
        var text = Label("Text", caption, "", 66, Color.white);
        text.shadowColor = new Color(0, 0, 0, 0.3f);
        text.shadowOffset = new Vector2(0, -5);
        text.raycastTarget = false;
        caption.TweenScale(1.06f, config.BobTime).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

        return root.gameObject.AddComponent(new TutorialArrowUI
        {
            sound = sounds.Get(config.Sound),
            text = text,
            tweenTime = config.TweenTime,
            arrow = arrow,
            pointer = pointer,
            caption = caption,
        });
    }
}

/*
 * Puts together the Worlds screen and connects it to the world system. Build adds WorldSystem with
 * its config, then creates the screen from top to bottom: header, scrolling card row, label panel
 * and start button. BuildLabel and BuildStartButton return finished widgets and CardTemplate
 * supplies the template for the cards; Build stores them in the screen's fields. Only then does
 * the system get the screen, which its Awake needs to create a preview per world and to listen to
 * the start button.
 */
using Sawdust.Game.GameState;
using Sawdust.Game.Upgrades;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.World;

/// <summary>The worlds and the player's progress through them, and the Worlds screen: the row of world cards, the label under it and the start button.</summary>
public static class WorldScene
{
    public static readonly Vector2 CardSize = new(640, 640);
    public const float CardSpacing = 50f;

    public static void Build(SceneBuilder b)
    {
        // The system is looked up at each report. The fallback of 1 equals the level of a player
        // who has completed no maps.
        b.Report("playerLevel", () => WorldSystem.i?.GetLevel() ?? 1);
        b.Report("world", () => WorldSystem.i != null ? WorldSystem.i.data.CurrentWorld : 0);
        var worlds = b.AddSystem<WorldSystem>(x => x.config = b.world.worlds);
        var screen = Screen<WorldScreen>(b.screens, EGameState.Worlds, 0);
        screen.tweenDelayTime = 0.06f;
        DriftingPattern.Add(screen.transform, new Vector2(0.02f, 0.035f));
        var header = Header(screen.transform, "Worlds", Icon.Worlds);
        // The globe in the header turns slowly.
        var globe = header.Find("Header Icon")?.Find("Icon");
        if (globe != null)
        {
            var spin = globe.gameObject.AddComponent<Animator>();
            // The angle is computed from the state's time rather than added up, so it does not
            // depend on the frame rate: at 40 degrees per second a turn takes 9 seconds of that
            // time.
            spin.AddState("Spin", (t, time) => t.localEulerAngles = new Vector3(0, 0, -40f * time));
            spin.Play("Spin");
            globe.gameObject.AddComponent(new AnimatorSpeed { speed = 0.6f });
        }
        screen.gameObject.AddComponent(new ComponentApplier { sourceObject = header.gameObject });

        // The list: a full-width viewport whose content lays the cards in a row, padded so the ends can be centred.
        var view = Rect("World List", screen.transform, new(0, 1), new(1, 1), new(0.5f, 0.5f), new(0, -690), new(0, 700));
        // All but invisible, yet still a graphic that pointer input can hit, so a drag that starts
        // in a gap between cards can reach the ScrollRect on this object.
        Img(view, new Color(1, 1, 1, 0.001f));
        var content = Rect("Content", view, new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, Vector2.Zero);
        // Padding at least half of any wide window minus half a card, so the first and last cards can sit in the middle.
        const int pad = 560;
        var row = content.gameObject.AddComponent(new HorizontalLayoutGroup
        {
            childControlWidth = false, childControlHeight = false, childForceExpandWidth = false, childForceExpandHeight = false,
            childAlignment = TextAnchor.MiddleLeft, spacing = CardSpacing, padding = new RectOffset(pad, pad, 0, 0),
        });
        _ = row;
        // The content's width follows the cards: three give 2 * 560 padding + 3 * 640 + 2 * 50
        // spacing = 3140. The layout group leaves card sizes alone, so the 640 comes from the
        // template.
        content.gameObject.AddComponent(new ContentSizeFitter { horizontalFit = ContentSizeFitter.FitMode.PreferredSize, verticalFit = ContentSizeFitter.FitMode.Unconstrained });
        var scroll = view.gameObject.AddComponent(new ScrollRect { content = content, vertical = false });
        _ = scroll;
        var snap = view.gameObject.AddComponent<SnapList>();

        var label = BuildLabel(screen.transform);
        var start = BuildStartButton(screen.transform);

        screen.previewTemplate = CardTemplate();
        screen.previewRoot = content;
        screen.snapList = snap;
        screen.worldLabel = label;
        screen.startButton = start;
        screen.transformsToTween.Add(header);
        screen.transformsToTween.Add(view);
        screen.transformsToTween.Add((RectTransform)label.transform);
        screen.transformsToTween.Add(start.rectTransform);

        // WorldSystem.Awake reaches the screen through null-conditional calls, so if it ran before
        // this assignment there would be no cards and no start listener, and no error either.
        worlds.screen = screen;
    }

    private static WorldLabelUI BuildLabel(Transform parent)
    {
        // Measured down from the top of the screen, the panel covers 1055 to 1335, between the
        // card list, which ends at 1040, and the start button, which begins at 1375. Moving or
        // resizing one means checking the others.
        var panel = Rect("World Label", parent, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -1195), new(860, 280));
        Shadowed(Img(panel, Panel, 60), new Vector2(0, -10), 20);
        var title = Label("Title", panel, "", 80, Ink);
        title.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -24), new(-60, 100));
        var progress = Label("Progress", panel, "", 50, InkSoft);
        progress.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -122), new(-60, 64));
        var pips = Rect("Pips", panel, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 28), new(780, 60));
        Row(pips, TextAnchor.MiddleCenter, 18);
        return panel.gameObject.AddComponent(new WorldLabelUI
        {
            titleText = title,
            progressText = progress,
            currentColor = Orange,
            completedColor = Green,
            progressMarkerTemplate = ProgressMarkerUI.Template(52f),
            progressRoot = pips,
        });
    }

    private static Button BuildStartButton(Transform parent)
    {
        var rt = Rect("World Start Button", parent, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -1460), new(560, 170));
        var bg = Img(rt, Green, 85);
        bg.outlineWidth = 8;
        bg.outlineColor = Hex("#2A9A55");
        Shadowed(bg, new Vector2(0, -10), 18);
        var button = rt.gameObject.AddComponent<Button>();
        var icon = IconImage(Rect("Icon", rt, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(120, 0), new(96, 96)), UiIcons.Get(Icon.Play), Color.white);
        icon.gameObject.AddComponent(new DestriptionArtIcon { enableMovement = true, minPosition = -8, maxPosition = 8, moveFrequency = 1.2f });
        var text = Label("Text", rt, "Play", 88, Color.white);
        // Stretched over the whole button, then shifted 50 to the right, away from the icon at the
        // left end.
        text.rectTransform.Set(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(50, 4), Vector2.Zero);
        text.shadowColor = new Color(0, 0, 0, 0.25f);
        text.shadowOffset = new Vector2(0, -6);
        return button;
    }

    /// <summary>A world card: a warm frame around the world's picture, with a lock badge over it.</summary>
    private static Template CardTemplate() => new("World Card", () =>
    {
        var card = RectTransform.Create("World Card");
        // The size must be set here, because the row's layout group does not control its
        // children's width or height.
        card.sizeDelta = CardSize;
        var frame = Img(card, Panel, 64);
        Shadowed(frame, new Vector2(0, -14), 24);
        var button = card.gameObject.AddComponent<Button>();
        // With stretched anchors the size is relative to the card: 40 less each way, a 600 by 600
        // picture with a 20 wide frame showing around it.
        var iconRt = Rect("Icon", card, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40));
        var icon = IconImage(iconRt, null, Color.white);
        icon.preserveAspect = false;
        // Created after the picture, so that it is drawn on top of it.
        var locker = Rect("Lock", card, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(220, 220));
        var lockBg = Img(locker, Teal, 110);
        lockBg.outlineWidth = 10;
        lockBg.outlineColor = Panel;
        lockBg.raycastTarget = false;
        var lockIcon = IconImage(Rect("Icon", locker, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 6), new(130, 130)), UiIcons.Get(Icon.Lock), Color.white);
        lockIcon.gameObject.AddComponent(new DestriptionArtIcon { enablePingPongRotation = true, minAngle = -10, maxAngle = 10, pingPongRotationSpeed = 1.4f });
        card.gameObject.AddComponent(new WorldPreviewUI { icon = icon, button = button, lockerTransform = locker });
        return card.gameObject;
    });
}

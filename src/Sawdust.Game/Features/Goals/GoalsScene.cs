/*
 * Builds the Goals screen in code and connects it to the GoalsSystem that counts and pays. Build
 * adds the system with its config, lays out the header and a scrolling list, then hands the screen
 * a row template. The rows come later: the system's Start passes the configured goals to the
 * screen, which makes rows from that template under the list's content. The link to the menu's
 * Goals button waits for a callback registered at the end of Build.
 */
using Sawdust.Game.GameState;
using Sawdust.Game.Menu;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Goals;

/// <summary>The goals' manager with their table, the Goals screen with its scrolling rows, and the manager's wiring to the menu badge.</summary>
public static class GoalsScene
{
    public static readonly Vector2 RowSize = new(960, 190);

    public static void Build(SceneBuilder b)
    {
        // Both figures are read when asked for, not now, and are 0 while no manager exists.
        b.Report("goalsClaimable", () => GoalsSystem.i != null ? GoalsSystem.i.ClaimableCount() : 0);
        b.Report("goalsClaimed", () => GoalsSystem.i != null ? GoalsSystem.i.TotalClaims() : 0);
        // The config goes in with the creation callback because the system's Awake fills its goal
        // tables from it; the screen, set further down, is first needed in Start.
        var goals = b.AddSystem<GoalsSystem>(x => x.config = b.content.goals);
        var screen = Screen<GoalsScreen>(b.screens, EGameState.Goals, 0);
        screen.tweenDelayTime = 0.06f;
        DriftingPattern.Add(screen.transform, new Vector2(-0.02f, 0.03f));
        var header = Header(screen.transform, "Goals", Icon.Goals);
        var target = header.Find("Header Icon")?.Find("Icon");
        target?.gameObject.AddComponent(new DestriptionArtIcon { enableScaling = true, minScale = 0.9f, maxScale = 1.1f, scaleFrequency = 0.8f });

        var view = Rect("Goals List", screen.transform, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -372), new(1020, 1300));
        // The row's card, badge and bar take no raycasts, so this all but invisible image is what
        // gives the list a surface to be dragged by.
        Img(view, new Color(1, 1, 1, 0.001f));
        view.gameObject.AddComponent<RectMask>();
        var content = Rect("Content", view, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        // Rows keep their own 960 x 190 size, and only their positions are set here. Five rows
        // need 16 + 5 x 190 + 4 x 22 + 40 = 1094 units and fit the 1300 high view; six need 1306
        // and start to scroll.
        content.gameObject.AddComponent(new VerticalLayoutGroup
        {
            childControlWidth = false, childControlHeight = false, childForceExpandWidth = false, childForceExpandHeight = false,
            childAlignment = TextAnchor.UpperCenter, spacing = 22, padding = new RectOffset(0, 0, 16, 40),
        });
        // The height follows the rows, which gives the scroll view its range; the width is left to
        // the anchors, which stretch the content across the view.
        content.gameObject.AddComponent(new ContentSizeFitter { horizontalFit = ContentSizeFitter.FitMode.Unconstrained, verticalFit = ContentSizeFitter.FitMode.PreferredSize });
        screen.scrollRect = view.gameObject.AddComponent(new ScrollRect { content = content, horizontal = false });

        screen.goalTemplate = RowTemplate();
        screen.goalsHolder = content;
        screen.transformsToTween.Add(header);
        screen.transformsToTween.Add(view);

        goals.screen = screen;
        goals.claimSound = b.sounds.Get("success");
        goals.activeColor = Green;
        goals.inactiveColor = Hex("#B9C3C7");
        // The search finds only buttons already in the scene, inactive ones included, so it is put
        // off until the rest is built. With no such button both fields stay null and UpdateHint
        // does nothing.
        b.AfterAll(() =>
        {
            var button = b.scene.FindObjectsOfType<MenuButtonUI>(true).FirstOrDefault(m => m.state == EGameState.Goals);
            goals.menuButton = button;
            goals.hintLabel = button?.hintLabel;
        });
    }

    /// <summary>One goal's row: a warm card with the icon badge, the title, the bar and the claim button.</summary>
    private static Template RowTemplate() => new("Goal Panel", () =>
    {
        var row = RectTransform.Create("Goal Panel");
        row.sizeDelta = RowSize;
        // The layout group places the outer row, while the panel's rectTransform is this body, so
        // click feedback moves the body without disturbing the list.
        var body = Rect("Body", row, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bg = Img(body, Panel, 48);
        Shadowed(bg, new Vector2(0, -8), 16);
        bg.raycastTarget = false;

        var badge = Rect("Icon Back", body, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(94, 0), new(130, 130));
        Img(badge, TealLight, 65).raycastTarget = false;
        var icon = IconImage(Rect("Icon", badge, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(84, 84)), null, Color.white);

        var title = Label("Title", body, "", 44, Ink);
        title.alignment = TextAnchor.MiddleLeft;
        title.wrap = false;
        // The text column starts at 184, past the badge that ends at 94 + 65 = 159, and is 960 -
        // 184 - 290 = 486 wide. The 290 on the right holds the claim button: 250 plus its 24
        // margin, with 16 to spare. The bar below uses the same figures.
        title.rectTransform.Set(new(0, 1), new(1, 1), new(0, 1), new(184, -22), new(-184 - 290, 70));

        var bar = Rect("Bar", body, new(0, 0), new(1, 0), new(0, 0), new(184, 34), new(-184 - 290, 56));
        Img(bar, PanelShade, 28).raycastTarget = false;
        var fillRt = Rect("Filler", bar, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-8, -8));
        var filler = Img(fillRt, Orange, 24);
        // The fill amount, not the rectangle's width, shows the progress: the panel tweens it from
        // this 0 towards the goal's share.
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Horizontal;
        filler.fillOrigin = FillOrigin.Left;
        filler.fillAmount = 0;
        filler.raycastTarget = false;
        var count = Label("Count", bar, "", 36, Ink);
        count.outlineWidth = 5;
        count.outlineColor = Panel;

        var claim = Rect("Claim Button", body, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-24, 0), new(250, 146));
        var claimBg = Img(claim, Green, 40);
        claimBg.shadowColor = new Color(0, 0, 0, 0.2f);
        claimBg.shadowOffset = new Vector2(0, -6);
        claimBg.shadowBlur = 8;
        var button = claim.gameObject.AddComponent<Button>();
        var text = Label("Text", claim, "", 52, Color.white);
        // Rich text is needed for the size and sprite tags in buttonFormat, where sprite 0 is the
        // coin, the sole entry in the list below.
        text.richText = true;
        text.sprites = [UiIcons.Get(Icon.Coin)];
        text.shadowColor = new Color(0, 0, 0, 0.25f);
        text.shadowOffset = new Vector2(0, -4);

        // The button has to be set by the time the panel's Awake adds its click listener. Data and
        // config stay unset in the template, since they differ for each goal.
        row.gameObject.AddComponent(new GoalPanelUI
        {
            icon = icon,
            titleText = title,
            button = button,
            buttonImage = claimBg,
            buttonText = text,
            progressFiller = filler,
            progressText = count,
            rectTransform = body,
            buttonFormat = "<size=80%>Claim</size><br><sprite=0> {0}",
        });
        return row.gameObject;
    });
}

/*
 * Builds everything the settlement needs in the scene from its checked content. Build is the entry
 * point: it lays out the plot, creates each structure as a solid copy and a ghost copy, sets up
 * the camera and the screen, and hands the results to SettlementSystem. Links to the menu bar are
 * made last, in a callback. Heights in the content file count from the grass for the spawn point
 * and the structures, so PlotTop is added to both. Structures get no panel here; the screen makes
 * one for each from PanelTemplate when the system loads its data.
 */
using Sawdust.Engine.CameraRig;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Blocks;
using Sawdust.Game.GameState;
using Sawdust.Game.Menu;
using Sawdust.Game.Pickup;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Settlement;

/// <summary>The settlement's part of the scene: the plot and its structures, their camera, the manager and the settlement screen.</summary>
public static class SettlementScene
{
    /// <summary>Height of the plot's grass, where the structures stand.</summary>
    public const float PlotTop = 0.6f;

    /// <summary>
    /// One instance serves the ghost pieces of all structures, so a change to it at run time would
    /// show on every ghost.
    /// </summary>
    private static readonly Material GhostMaterial = new("Structure Ghost", new Color(0.85f, 0.97f, 1f, 0.38f)) { transparent = true, unlit = true };
    private static readonly Material SandMaterial = new("Plot Sand", Hex("#EBD08A")) { emission = new Color(0.06f, 0.05f, 0.02f) };
    private static readonly Material GrassMaterial = new("Plot Grass", Hex("#8CD65A")) { emission = new Color(0.04f, 0.07f, 0.02f) };
    private static readonly Material PathMaterial = new("Plot Path", Hex("#E9DDC4"));
    private static readonly Material PadMaterial = new("Plot Pad", Hex("#C3C9D1"));

    public static void Build(SceneBuilder b)
    {
        // The reports look up SettlementSystem.i each time they are read, because the system is
        // added further down. While there is none they give 0, or an empty dictionary for the
        // labels.
        b.Report("structuresUnlocked", () => SettlementSystem.i != null ? SettlementSystem.i.UnlockedCount : 0);
        b.Report("structuresBuilt", () => SettlementSystem.i != null ? SettlementSystem.i.BuiltCount : 0);
        b.Report("settlementProgress", () => SettlementSystem.i != null ? SettlementSystem.i.ProgressPercent : 0);
        b.Report("depositLabels", () => SettlementSystem.i != null ? SettlementSystem.i.DepositLabels() : new Dictionary<string, int>());
        b.Report("productsReady", () => SettlementSystem.i != null ? SettlementSystem.i.ReadyCount : 0);
        var content = b.app.settlement;
        var file = content.file;

        var root = new GameObject("Settlement", b.environment);
        BuildPlot(root.transform, file);
        var spawn = new GameObject("Settlement Spawnpoint", root.transform);
        // The raise by PlotTop puts a spawn point of height 0 on the grass. The showcased vehicle
        // and the flying pieces start from this transform.
        spawn.transform.localPosition = SettlementFile.V(file.Spawnpoint) + new Vector3(0, PlotTop, 0);

        var structures = new GameObject("Structures", root.transform);
        // Configs, file entries and models are matched by index alone, so the three lists must
        // keep the same order and length.
        for (int n = 0; n < content.configs.Count; n++)
            BuildStructure(structures.transform, content.configs[n], file.Structures[n], content.models[n]);

        var cam = new GameObject("Settlement Camera", root.transform);
        // Position comes before LookAt, since the direction is worked out from where the camera
        // stands. Unlike the spawn point, neither is raised by PlotTop.
        cam.transform.position = SettlementFile.V(file.Camera.Position);
        cam.transform.LookAt(SettlementFile.V(file.Camera.LookAt));
        cam.AddComponent(new VirtualCamera { priority = 50, fieldOfView = file.Camera.FieldOfView });

        var screen = BuildScreen(b.screens);
        var sounds = b.sounds;
        // The system's Awake subscribes to the screen and its Start searches below
        // settlementTransform, so both have to be assigned before those run.
        var system = b.AddSystem<SettlementSystem>(s =>
        {
            s.screen = screen;
            s.buildSound = sounds.Get(file.buildSound);
            s.claimSound = sounds.Get(file.claimSound);
            s.depositSound = sounds.Get(file.depositSound);
            s.completeSound = sounds.Get(file.completeSound);
            s.spawnpointTransform = spawn.transform;
            s.settlementTransform = root.transform;
            // Copies the entries into the system's own dictionary. A kind without a template is
            // allowed: its pieces then appear in place without a flight.
            foreach (var (kind, template) in content.pieceTemplates) s.pieceTemplates[kind] = template;
        });

        // The menu bar is built elsewhere, so it is looked up in this callback and not straight
        // away. If the bar or a button is missing, the fields stay null, and the system tests them
        // before use.
        b.AfterAll(() =>
        {
            var bar = b.scene.FindObjectOfType<MenuPanelUI>(true);
            var button = bar?.GetButton(EGameState.Settlement);
            system.menuButton = button;
            system.hintLabel = button?.hintLabel;
            var worlds = bar?.GetButton(EGameState.Worlds);
            // Speed 0 keeps the Worlds icon at rest until a deposit sets it to 1.
            if (worlds != null) system.worldsButtonAnimator = worlds.icon.gameObject.AddComponent(new PulseAnimator { speed = 0f });
        });
    }

    /// <summary>
    /// Needs at least one structure, because Max throws on an empty list.
    /// </summary>
    private static void BuildPlot(Transform root, SettlementFile file)
    {
        // Width runs along x and depth along z. With the spawn point at z -12 and the farthest
        // structure at z 10, the centre is z -1, and a depth of 34 covers z -18 to 16.
        float w = file.PlotSize[0], d = file.PlotSize[1];
        // The plot runs from the vehicle pad to the back row.
        var centre = new Vector3(0, 0, (SettlementFile.V(file.Spawnpoint).Z + file.Structures.Max(s => s.Position[2])) / 2f);
        // The sand reaches 1.5 past the grass on each side and ends 0.25 lower, so it shows as a
        // rim round the plot.
        Block(root, "Plot Sand", new Vector3(centre.X - w / 2 - 1.5f, -0.5f, centre.Z - d / 2 - 1.5f), new Vector3(centre.X + w / 2 + 1.5f, PlotTop - 0.25f, centre.Z + d / 2 + 1.5f), SandMaterial);
        Block(root, "Plot Grass", new Vector3(centre.X - w / 2, -0.5f, centre.Z - d / 2), new Vector3(centre.X + w / 2, PlotTop, centre.Z + d / 2), GrassMaterial);
        // A path from the pad to the back row, and one across each row.
        var spawn = SettlementFile.V(file.Spawnpoint);
        // Surfaces that overlap get tops of different height, so they do not flicker against each
        // other: grass 0.6, cross paths 0.64, this path 0.65, vehicle pad 0.72.
        Block(root, "Plot Path", new Vector3(-1.2f, PlotTop - 0.1f, spawn.Z), new Vector3(1.2f, PlotTop + 0.05f, centre.Z + d / 2 - 1f), PathMaterial);
        // Structures with the same z share one cross path. Distinct compares exactly, so z 5 and z
        // 5.1 would give two overlapping strips. Each strip lies 3.2 to 4.2 before its row, on the
        // side of lower z.
        foreach (var z in file.Structures.Select(s => s.Position[2]).Distinct())
            Block(root, "Plot Path", new Vector3(-w / 2 + 1f, PlotTop - 0.1f, z - 4.2f), new Vector3(w / 2 - 1f, PlotTop + 0.04f, z - 3.2f), PathMaterial);
        // Trees along the sides and the back frame the plot.
        for (float z = centre.Z - d / 2 + 3f; z < centre.Z + d / 2 - 1f; z += 5.5f)
        {
            // The size comes from the position and not from a random number, so the plot looks the
            // same on every build. It stays between 1 and 1.15.
            Tree(root, new Vector3(-w / 2 + 1.2f, PlotTop, z), 1f + 0.15f * MathF.Abs(MathF.Sin(z)));
            // The shift of 2.7, about half the spacing, keeps the two sides from standing in
            // matching pairs.
            Tree(root, new Vector3(w / 2 - 1.2f, PlotTop, z + 2.7f), 1f + 0.15f * MathF.Abs(MathF.Cos(z)));
        }
        // For a width of 30 this plants six trees, at x -11, -6.5, -2, 2.5, 7 and 11.5; the next,
        // at 16, is past the limit of 13.
        for (float x = -w / 2 + 4f; x < w / 2 - 2f; x += 4.5f) Tree(root, new Vector3(x, PlotTop, centre.Z + d / 2 - 1.2f), 0.9f + 0.2f * MathF.Abs(MathF.Sin(x)));
        Block(root, "Vehicle Pad", new Vector3(spawn.X - 2f, PlotTop - 0.1f, spawn.Z - 2f), new Vector3(spawn.X + 2f, PlotTop + 0.12f, spawn.Z + 2f), PadMaterial);
    }

    private static readonly Material TrunkMaterial = new("Plot Trunk", Hex("#7A4B2A"));
    private static readonly Material LeavesMaterial = new("Plot Leaves", Hex("#3FA34D")) { emission = new Color(0.02f, 0.06f, 0.02f) };
    private static readonly Material LeavesLightMaterial = new("Plot Leaves Light", Hex("#56C25F")) { emission = new Color(0.02f, 0.06f, 0.02f) };

    /// <summary>
    /// The blocks start at height 0 of the tree's own space, so scaling grows the tree from its
    /// foot and it stays on the grass. At size 1 it is 3.2 high.
    /// </summary>
    private static void Tree(Transform parent, Vector3 foot, float size)
    {
        var tree = new GameObject("Plot Tree", parent);
        tree.transform.localPosition = foot;
        tree.transform.localScale = new Vector3(size);
        Block(tree.transform, "Trunk", new Vector3(-0.25f, 0, -0.25f), new Vector3(0.25f, 1.2f, 0.25f), TrunkMaterial);
        Block(tree.transform, "Crown", new Vector3(-1f, 1.1f, -1f), new Vector3(1f, 2.6f, 1f), LeavesMaterial);
        Block(tree.transform, "Top", new Vector3(-0.6f, 2.6f, -0.6f), new Vector3(0.6f, 3.2f, 0.6f), LeavesLightMaterial);
    }

    /// <summary>
    /// The corners are given in the parent's space. The object keeps its default transform and the
    /// mesh itself holds the place, so moving the object shifts the block away from these corners.
    /// </summary>
    private static void Block(Transform parent, string name, Vector3 min, Vector3 max, Material material)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = VoxelMeshes.Box(min, max);
        r.material = material;
    }

    /// <summary>
    /// Each model part is created twice with the same name, pivot and mesh: once under Fragments in
    /// the real material, once under Ghost as the see-through outline of what is still to be built.
    /// </summary>
    private static void BuildStructure(Transform parent, StructureConfig config, SettlementFile.Structure entry, VoxelModel model)
    {
        var go = new GameObject("Structure " + config.Title, parent);
        // Only the turn about the vertical axis comes from the file; the raise by PlotTop sets the
        // structure on the grass.
        go.transform.localPosition = SettlementFile.V(entry.Position) + new Vector3(0, PlotTop, 0);
        go.transform.localRotation = MathUtil.FromEuler(0, entry.Rotation, 0);
        var fragments = new GameObject("Fragments", go.transform);
        var ghost = new GameObject("Ghost", go.transform);
        foreach (var part in model.parts)
        {
            var piece = new GameObject(part.name, fragments.transform);
            piece.transform.localPosition = part.pivot;
            var r = piece.AddComponent<MeshRenderer>();
            r.mesh = part.mesh;
            // The solid pieces use one shared material, so it must not be altered for a single
            // structure.
            r.material = VoxelModel.SharedMaterial;

            var shade = new GameObject(part.name, ghost.transform);
            shade.transform.localPosition = part.pivot;
            var g = shade.AddComponent<MeshRenderer>();
            g.mesh = part.mesh;
            g.material = GhostMaterial;
            g.outlined = false;
        }
        // The component receives the two roots and not the single pieces, so fragments have to
        // stay below Fragments for it to find them.
        go.AddComponent(new StructureComponent
        {
            config = config,
            offset = SettlementFile.V(entry.Offset),
            fragmentsRoot = fragments.transform,
            ghostTransform = ghost.transform,
        });
    }

    // ---- the screen ---------------------------------------------------------------

    private static readonly Color TimerBack = Hex("#0E4D64");
    /// <summary>
    /// Also given to the timer as its default colour, so the bar starts out in the colour the timer
    /// returns to.
    /// </summary>
    private static readonly Color TimerFill = Hex("#4FB8E8");

    /// <summary>
    /// Children are created from back to front: panels first, then the badge, then the deposit
    /// group. Changing the order changes what covers what.
    /// </summary>
    private static SettlementScreen BuildScreen(Transform screens)
    {
        var screen = Screen<SettlementScreen>(screens, EGameState.Settlement, 0);

        // Panels float under everything else on the screen.
        var panels = Rect("Panels", screen.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        var badge = Rect("Progress Badge", screen.transform, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -60), new(330, 190));
        var badgeBg = Img(badge, Orange, 95);
        badgeBg.outlineWidth = 8;
        badgeBg.outlineColor = Color.white;
        Shadowed(badgeBg, new Vector2(0, -10), 20);
        var progress = Label("Progress Text", badge, "", 104, Color.white);
        // Needed because SettlementScreen.progressFormat holds colour, size and line-break tags,
        // which would otherwise show as text.
        progress.richText = true;
        progress.rectTransform.Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0, 6), Vector2.Zero);
        progress.shadowColor = new Color(0, 0, 0, 0.25f);
        progress.shadowOffset = new Vector2(0, -6);

        var deposit = Rect("Deposit", screen.transform, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 300), new(900, 340));
        var labelsRow = Rect("Deposit Labels", deposit, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, 110));
        Row(labelsRow, TextAnchor.MiddleCenter, 18);
        // Three is the limit of kinds shown at once, as UpdateLabels stops at the array's length.
        // A deposit itself is not limited by it.
        var labels = new ItemTextUI[3];
        for (int k = 0; k < labels.Length; k++) labels[k] = DepositLabel(labelsRow, k);

        var buttonRt = Rect("Deposit Button", deposit, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 20), new(620, 180));
        var buttonBg = Img(buttonRt, Green, 90);
        buttonBg.outlineWidth = 8;
        buttonBg.outlineColor = Hex("#2A9A55");
        Shadowed(buttonBg, new Vector2(0, -12), 18);
        var button = buttonRt.gameObject.AddComponent<Button>();
        var icon = Rect("Icon", buttonRt, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(110, 0), new(110, 110));
        IconImage(icon, UiIcons.Get(Icon.Settlement), Color.white);
        var caption = Label("Text", buttonRt, "Deposit", 88, Color.white);
        caption.rectTransform.Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(50, 4), Vector2.Zero);
        caption.shadowColor = new Color(0, 0, 0, 0.25f);
        caption.shadowOffset = new Vector2(0, -6);

        // The screen's Awake adds its listener to the button, so these fields must be set before
        // it runs.
        screen.button = button;
        screen.depositTexts = labels;
        screen.progressText = progress;
        screen.panelsRoot = panels;
        screen.panelTemplate = PanelTemplate();
        // The badge and the deposit group are listed for the screen's tween; the panels are not,
        // since Update places them over their structures each frame.
        screen.transformsToTween.Add(badge);
        screen.transformsToTween.Add(deposit);
        screen.tweenDelayTime = 0.06f;
        return screen;
    }

    /// <summary>
    /// Starts hidden, without an icon and with a placeholder amount; UpdateLabels fills it and
    /// shows it when a kind is ready to deposit.
    /// </summary>
    private static ItemTextUI DepositLabel(RectTransform row, int index)
    {
        var rt = Rect($"Deposit Label {index + 1}", row, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(260, 104));
        var bg = Img(rt, Panel, 52);
        Shadowed(bg, new Vector2(0, -8), 14);
        bg.raycastTarget = false;
        var icon = IconImage(Rect("Icon", rt, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(58, 0), new(80, 80)), null, Color.white);
        var text = Label("Amount", rt, "+0", 58, Ink);
        text.rectTransform.Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(44, 2), new(-90, 0));
        rt.gameObject.SetActive(false);
        return rt.gameObject.AddComponent(new ItemTextUI { icon = icon, text = text });
    }

    /// <summary>A structure's card: title, counter with the item icon, and the production timer in the counter's place once built.</summary>
    private static Template PanelTemplate() => new("Structure Panel UI", () =>
    {
        var rt = RectTransform.Create("Structure Panel UI");
        // The pivot is at the middle of the lower edge, so the card stands above the screen point
        // the screen gives it.
        rt.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0), Vector2.Zero, new(300, 150));
        var card = Rect("Card", rt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bg = Img(card, new Color(1f, 0.973f, 0.933f, 0.94f), 34);
        // The card must not catch presses; only the timer on it is a button.
        bg.raycastTarget = false;
        Shadowed(bg, new Vector2(0, -8), 16);
        var title = Label("Title", card, "", 42, Ink);
        title.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -8), new(-20, 60));

        // The counter's object carries the item icon too, so both hide once the structure is built.
        var amountRow = Rect("Counter", card, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 14), new(-24, 72));
        var amountText = amountRow.gameObject.AddComponent(new Text { text = "", fontSize = 50, color = Orange, alignment = TextAnchor.MiddleRight });
        var icon = IconImage(Rect("Icon", amountRow, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(40, 0), new(66, 66)), null, Color.white);

        // Takes the same height and distance from the lower edge as the counter, so the two would
        // overlap if both were shown.
        var timerRt = Rect("Timer", card, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 14), new(264, 72));
        var timerBg = Img(timerRt, TimerBack, 36);
        var fillRt = Rect("Fill", timerRt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-10, -10));
        var fill = Img(fillRt, TimerFill, 31);
        // A filled image is cut off from the right by its fill amount, so the bar grows from the
        // left without changing its size.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.raycastTarget = false;
        var productIcon = IconImage(Rect("Icon", timerRt, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(40, 0), new(60, 60)), null, Color.white);
        var timerText = Label("Text", timerRt, "", 40, Color.white);
        timerText.rectTransform.Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(26, 2), new(-60, 0));
        timerText.shadowColor = new Color(0, 0, 0, 0.35f);
        timerText.shadowOffset = new Vector2(0, -4);
        var timerButton = timerRt.gameObject.AddComponent<Button>();
        // The background lies on the button's own object and takes the press, while the fill above
        // it is set to let presses through.
        timerBg.raycastTarget = true;
        var timer = timerRt.gameObject.AddComponent(new StructureTimerUI
        {
            icon = productIcon, filler = fill, button = timerButton, text = timerText,
            claimColor = Green, defaultColor = TimerFill, rectTransform = timerRt,
        });
        // Hidden from the start, so the screen's UpdateTimers passes over it until it is shown.
        timerRt.gameObject.SetActive(false);

        // Only the counter's icon goes into icons; the product icon belongs to the timer.
        rt.gameObject.AddComponent(new StructurePanelUI { timer = timer, titleText = title, amountText = amountText, icons = [icon] });
        return rt.gameObject;
    });
}

/*
 * Loads the hints' config and builds the bubble, its system and the three hint components. Build
 * registers a report first and stops there if tooltips are switched off; otherwise it loads and
 * checks the config, makes one shared bubble and hands it to TooltipSystem. The task and timer
 * hints get anchor points under the task cards, where the bubble opens, while the settlement hint
 * uses a pop-up and needs no anchor. Each hint component then waits for its own game event.
 */
using Sawdust.Game.Experience;
using Sawdust.Game.Save;
using static Sawdust.Game.Core.CanvasOrder;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Tooltip;

/// <summary>The hints' texts, sounds and delays, from content/config/tooltips.json.</summary>
public sealed class TooltipsConfig : Config
{
    public sealed class Hint
    {
        public string Title = "";
        public string Description = "";
        public float Delay = 0.8f;
        public Icon Icon = Icon.Settlement;
    }

    public string ShowSound = "pop";
    public string ClickSound = "click";
    public float TweenTime = 0.4f;
    public string Button = "OK";
    public Hint Tasks = new();
    public Hint Timer = new();
    public Hint Settlement = new();

    public const string Name = "tooltips";

    /// <summary>
    /// The sound bank must already be filled, because the sound names are looked up in it here.
    /// </summary>
    public static TooltipsConfig Load(ContentLoader loader, SoundBank sounds)
    {
        var c = loader.LoadConfig<TooltipsConfig>(Name);
        ContentLoader.Check(c.TweenTime >= 0, Name, "TweenTime", "TweenTime", "must not be negative");
        // Each value travels with its field name, so a failed check can name the exact setting.
        foreach (var (field, sound) in new[] { ("ShowSound", c.ShowSound), ("ClickSound", c.ClickSound) })
            ContentLoader.Check(sounds.clips.ContainsKey(sound), Name, field, field, $"no sound '{sound}' in sounds.json");
        foreach (var (entry, hint) in new[] { ("Tasks", c.Tasks), ("Timer", c.Timer), ("Settlement", c.Settlement) })
        {
            // Comes first because the next checks read the hint's fields.
            ContentLoader.Check(hint != null, Name, entry, entry, "the hint is missing");
            ContentLoader.Check(!string.IsNullOrWhiteSpace(hint!.Description), Name, entry, "Description", "a hint needs a text");
            ContentLoader.Check(hint.Delay >= 0, Name, entry, "Delay", "must not be negative");
        }
        return c;
    }
}

/// <summary>The hint bubble and its manager, and the three hints; the bubbles' anchors lie under the task cards.</summary>
public static class TooltipScene
{
    public static void Build(SceneBuilder b)
    {
        // Registered before the switch below, so the report exists even with tooltips off. The
        // save is read when the report is asked for, and without a save system the list is empty.
        b.Report("tooltipShown", () => SaveSystem.i != null ? TooltipSystem.Shown(SaveSystem.i.data.TooltipData) : new List<string>());
        if (!b.app.tooltips) return;
        var config = TooltipsConfig.Load(b.content.loader, b.sounds);
        var canvas = RootCanvas("Tooltip Canvas", TooltipOrder);
        var bubble = BuildBubble(canvas.transform, config);
        var system = b.AddSystem<TooltipSystem>(t =>
        {
            t.tooltipPanel = bubble;
            t.showSound = b.sounds.Get(config.ShowSound);
            t.clickSound = b.sounds.Get(config.ClickSound);
        });
        // The label may be built by a later step, so the search waits until everything is in
        // place; true includes inactive objects.
        b.AfterAll(() => system.pickLine = b.scene.FindObjectOfType<LevelLabelUI>(true));

        var hints = new GameObject("Tooltips", canvas.transform);
        // If the holder is not found, both anchors stay null, and the task and timer hints then
        // return without opening a bubble.
        var tasks = b.runHud.FindDeep("Tasks Holder") as RectTransform;
        // The clock sits right above the task cards: its bubble goes under the cards too, so they stay in view.
        hints.AddComponent(new TasksTooltip { description = config.Tasks.Description, anchor = tasks != null ? UnderAnchor(b.runHud, tasks, "Tasks Tooltip Anchor") : null });
        hints.AddComponent(new TimerTooltip { description = config.Timer.Description, delayTime = config.Timer.Delay, anchor = tasks != null ? UnderAnchor(b.runHud, tasks, "Timer Tooltip Anchor") : null });
        hints.AddComponent(new SettlementTooltip { title = config.Settlement.Title, description = config.Settlement.Description, icon = UiIcons.Get(config.Settlement.Icon) });
    }

    /// <summary>A point under the middle of a widget's bottom edge, beside it on the same canvas (the widget may lay out its children).</summary>
    private static RectTransform UnderAnchor(RectTransform canvas, RectTransform widget, string name)
    {
        var parent = widget.parent ?? canvas;
        // Moves from the widget's pivot to its bottom centre, then 12 units lower. A 300 by 200
        // widget with its pivot at (0, 1) gives an offset of (150, -212). This takes sizeDelta as
        // the real size, which holds when the widget's anchors meet in one point.
        return Rect(name, parent, widget.anchorMin, widget.anchorMax, new(0.5f, 0.5f),
            widget.anchoredPosition + new Vector2((0.5f - widget.pivot.X) * widget.sizeDelta.X, -widget.pivot.Y * widget.sizeDelta.Y - 12), Vector2.Zero);
    }

    /// <summary>A warm white card with a tail at its top centre (the pivot), the text and a green confirm button.</summary>
    private static TooltipPanelUI BuildBubble(Transform canvas, TooltipsConfig config)
    {
        // The pivot is at the top centre, and SetPosition places that point on the anchor, so the
        // bubble hangs below it.
        var root = Rect("Tooltip", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 1), Vector2.Zero, new(760, 330));
        // A 64 unit square turned by 45 degrees reaches about 45 from its centre. Centred 34 below
        // the pivot, its upper corner ends about 11 above it.
        var tail = Rect("Tail", root, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -34), new(64, 64));
        tail.localEulerAngles = new Vector3(0, 0, 45);
        var tailImage = Img(tail, Panel, 10);
        tailImage.outlineWidth = 6;
        tailImage.outlineColor = Orange;
        tailImage.raycastTarget = false;
        // Created after the tail so that it draws over the tail's lower part. The offsets make it
        // 300 high with its top 45 below the pivot, which leaves the tail's upper part in view.
        var card = Rect("Card", root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(0, -30), new(0, -30));
        var cardImage = Img(card, Panel, 48);
        Shadowed(cardImage, new Vector2(0, -12), 22);
        cardImage.outlineWidth = 6;
        cardImage.outlineColor = Orange;
        var text = Label("Description", card, "", 46, Ink);
        // Leaves 690 by 160 units of the card for the text, starting 24 below its top; the rest of
        // the height is for the button.
        text.rectTransform.Set(Vector2.Zero, Vector2.One, new(0.5f, 1), new(0, -24), new(-70, -140));
        text.wrap = true;
        text.raycastTarget = false;
        var ok = Rect("Tooltip Button", card, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 22), new(260, 96));
        var okImage = Img(ok, Green, 48);
        okImage.outlineWidth = 5;
        okImage.outlineColor = Hex("#2A9A55");
        var button = ok.gameObject.AddComponent<Button>();
        var okText = Label("Text", ok, config.Button, 54, Color.white);
        okText.shadowColor = new Color(0, 0, 0, 0.25f);
        okText.shadowOffset = new Vector2(0, -4);
        // The panel's rectTransform is not passed in, because its Awake takes it from its own
        // object.
        return root.gameObject.AddComponent(new TooltipPanelUI { button = button, description = text, tweenTime = config.TweenTime });
    }
}

/*
 * Puts the task cards into the run's HUD. Build makes the holder row and adds TasksSystem with its
 * config, card template and sounds. TaskCardTemplate describes a single card: its factory builds
 * the object tree and hands the parts to TaskPanelUI, whose SetData later fills in the task's
 * colours, texts and icon. The empty texts and the white body are placeholders until then.
 */
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Tasks;

/// <summary>The row of task cards over the gameplay screen and the tasks' manager.</summary>
public static class TasksScene
{
    public static void Build(SceneBuilder b)
    {
        // Counts shown and waiting tasks together, and gives 0 while no live TasksSystem exists.
        b.Report("tasksLeft", () => MonoSystem.IsLive(TasksSystem.i) ? TasksSystem.i.tasksList.Count + TasksSystem.i.waitingList.Count : 0);
        var c = b.content;
        var sounds = b.sounds;
        var holder = Rect("Tasks Holder", b.runHud, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -290), new(1040, 200));
        Row(holder, TextAnchor.UpperCenter, 24);
        holder.gameObject.AddComponent<TasksComponent>();
        // TasksSystem.Awake reads the config, pools the template and clears cards out of the
        // holder, so these fields must be set before it runs.
        b.AddSystem<TasksSystem>(t =>
        {
            t.config = c.tasks;
            t.tasksHolder = holder;
            t.taskTemplate = TaskCardTemplate();
            t.createSound = sounds.Get(c.tasksFile.createSound);
            t.progressSound = sounds.Get(c.tasksFile.progressSound);
        });
    }

    public static Template TaskCardTemplate() => new("Task Panel", () =>
    {
        // The root pops in and spins away; the body takes the feedback jolts, so a pick-up never cuts the pop short.
        var root = RectTransform.Create("Task Panel");
        root.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(320, 196));
        var card = Rect("Body", root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bg = Img(card, Color.white, 32);
        bg.outlineWidth = 6;
        bg.outlineColor = new Color(1, 1, 1, 0.9f);
        Shadowed(bg, new Vector2(0, -10), 18);
        bg.raycastTarget = false;

        // Stretched over the body but 12 units smaller each way, which leaves a 6-unit border of
        // the background visible around the fill.
        var fillRt = Rect("Filler", card, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-12, -12));
        var filler = Img(fillRt, Color.white, 26);
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Horizontal;
        filler.fillOrigin = FillOrigin.Left;
        filler.raycastTarget = false;

        var badge = Rect("Icon Back", card, new(0, 1), new(0, 1), new(0.5f, 0.5f), new(62, -62), new(96, 96));
        var badgeBg = Img(badge, new Color(1, 1, 1, 0.92f), 48);
        badgeBg.raycastTarget = false;
        var icon = IconImage(Rect("Icon", badge, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(72, 72)), null, Color.white);

        var amount = Label("Amount", card, "0", 72, Color.white);
        amount.rectTransform.Set(new(0, 1), new(1, 1), new(0, 1), new(118, -14), new(-130, 96));
        amount.alignment = TextAnchor.MiddleLeft;
        Outlined(amount, 6);

        var title = Label("Title", card, "", 32, Color.white);
        title.rectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 50), new(-28, 44));
        // Long titles shrink to fit the card's width, down to size 20.
        title.bestFit = true;
        title.minSize = 20;
        title.maxSize = 32;
        Outlined(title, 4);

        var rewardPill = Rect("Reward", card, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 4), new(150, 52));
        var rewardBg = Img(rewardPill, new Color(0.05f, 0.2f, 0.27f, 0.85f), 26);
        rewardBg.raycastTarget = false;
        var reward = Label("Reward Text", rewardPill, "", 34, Color.white);
        reward.richText = true;
        // The reward format starts with <sprite=0>, which picks from this array, so the coin must
        // stay first and rich text must stay on.
        reward.sprites = [UiIcons.Get(Icon.Coin)];

        var tick = Rect("Claimed", card, new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-18, -18), new(76, 76));
        // Built visible; SetData hides it whenever a card is given a task, and Hide shows it when
        // the task is finished.
        var claimed = Img(tick, Green, 38);
        claimed.outlineWidth = 5;
        claimed.outlineColor = Color.white;
        claimed.raycastTarget = false;
        IconImage(Rect("Check", tick, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(50, 50)), UiIcons.Get(Icon.Check), Color.white);

        // The limit is reversed from the default so that the bar fills up instead of draining:
        // FillFor gives 0 with nothing collected, 0.25 at 2 of 8 and 1 when complete. The
        // rectTransform is the body, not the root.
        root.gameObject.AddComponent(new TaskPanelUI
        {
            titleText = title, rewardText = reward, amountText = amount, filler = filler, icon = icon, claimed = claimed,
            background = bg, rectTransform = card, limit = new Vector2(1f, 0f),
        });
        return root.gameObject;
    });
}

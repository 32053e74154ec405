using Sawdust.Engine.Audio;
using Sawdust.Engine.Pools;
using Sawdust.Game.Blocks;
using Sawdust.Game.Experience;
using Sawdust.Game.Goals;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Money;
using Sawdust.Game.Pickup;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Tasks;

/// <summary>One task of the run: collect y items of a kind, x collected so far.</summary>
public sealed class TaskData
{
    public EItemType Type;
    public int Reward;
    /// <summary>
    /// x is the amount collected and y the target; AddProgress keeps x between 0 and y.
    /// </summary>
    public Vector2Int Progress;

    public override string ToString() => $"{Type} {Progress.x}/{Progress.y} ({Reward})";
}

/// <summary>Turns a map's counts into the run's ordered list of tasks.</summary>
public static class TaskGeneration
{
    /// <summary>The target a count asks for at a share: at least 1, rounded up in single precision.</summary>
    public static int Target(int count, float percentage)
    {
        // For example, 10 items at 0.25 give 2.5, which rounds up to 3; a count of 0 still asks
        // for 1.
        float product = count * percentage;
        // NaN would pass through Clamp unchanged and has no meaningful int value, so it is caught
        // before the cast.
        if (!float.IsFinite(product)) return 1;
        return (int)Math.Clamp(MathF.Ceiling(product), 1f, int.MaxValue);
    }

    /// <summary>
    /// Block counts first, then prop-piece counts, each in its table's order; a kind seen again only grows its
    /// stage-0 target. Ordered by priority (highest first) then target (smallest first), stable, cut to the total.
    /// Kinds without a record are skipped and reported through <paramref name="onMissing"/>.
    /// </summary>
    public static List<TaskData> Generate(IEnumerable<KeyValuePair<EItemType, int>> blockCounts, IEnumerable<KeyValuePair<EItemType, int>> propCounts,
        Func<EItemType, TaskConfig?> getConfig, TaskRules rules, Action<EItemType>? onMissing = null)
    {
        var banned = new HashSet<EItemType>(rules.BannedTasks ?? []);
        var waiting = new List<TaskData>();
        void Add(EItemType kind, int count)
        {
            if (kind == EItemType.Null || banned.Contains(kind)) return;
            var config = getConfig(kind);
            if (config == null) { onMissing?.Invoke(kind); return; }
            var stages = config.Stages ?? [];
            // Stages are added in order, so the first entry found for a kind is its stage 0.
            var first = waiting.Find(t => t.Type == kind);
            if (first != null)
            {
                // The sum is made in long so that two large targets cannot wrap round to a
                // negative one. With a stage-0 share of 0.5, 10 blocks give 5 and 4 prop pieces
                // add 2, making 7; the targets of later stages stay as the first count set them.
                if (stages.Length > 0) first.Progress.y = (int)Math.Min((long)first.Progress.y + Target(count, stages[0].Percentage), int.MaxValue);
                return;
            }
            // The smaller of the two limits wins: 3 stages in the record with 2 allowed give 2
            // tasks, and a limit of 0 gives none.
            int n = Math.Min(rules.MaxStagesPerTask, stages.Length);
            for (int s = 0; s < n; s++)
                waiting.Add(new TaskData { Type = config.Type, Reward = stages[s].Reward, Progress = new Vector2Int(0, Target(count, stages[s].Percentage)) });
        }
        foreach (var (kind, count) in blockCounts) Add(kind, count);
        foreach (var (kind, count) in propCounts) Add(kind, count);
        // The lookup is not null here because a task is only added after its record was found.
        // LINQ's ordering is stable, so equal priority and target keep the order in which the
        // tasks were added.
        var ordered = waiting.OrderByDescending(t => getConfig(t.Type)!.Priority).ThenBy(t => t.Progress.y).ToList();
        // A negative limit counts as 0 and empties the list, where RemoveRange would throw on a
        // negative index.
        int total = Math.Max(0, rules.MaxTasksTotal);
        if (ordered.Count > total) ordered.RemoveRange(total, ordered.Count - total);
        return ordered;
    }
}

/// <summary>Marks an object of the tasks' area.</summary>
public sealed class TasksComponent : MonoComponent
{
}

/// <summary>The run's collection tasks: generated from the map's counts, shown a few at a time as cards.</summary>
[CreationGroup(-100)]
public sealed class TasksSystem : MonoSystem
{
    /// <summary>
    /// The tasks on screen, at most one of a kind. tasksDictionary and panelsDicitonary hold the
    /// same tasks by kind, so a change to one must be made to all three.
    /// </summary>
    public readonly List<TaskData> tasksList = new();
    /// <summary>
    /// Tasks not yet shown, in the order TaskGeneration gave them; CreateTask takes from here.
    /// </summary>
    public readonly List<TaskData> waitingList = new();
    public AudioClip? createSound;
    public AudioClip? progressSound;
    public Template taskTemplate = null!;
    public TasksConfig config = new();
    public RectTransform tasksHolder = null!;
    public TaskRules rules = new();
    public readonly HashSet<EItemType> bannedHashset = new();
    public readonly Dictionary<EItemType, TaskData> tasksDictionary = new();
    public readonly Dictionary<EItemType, TaskConfig> configsDictionary = new();
    public readonly Dictionary<EItemType, TaskPanelUI> panelsDicitonary = new();
    public float tweenTime = 0.4f;
    private static readonly RuntimeLocal<TasksSystem> _i = new();
    public static TasksSystem i { get => _i.Value!; private set => _i.Value = value; }

    /// <summary>Tasks finished in this run.</summary>
    public int finishedCount { get; private set; }
    /// <summary>Whether <see cref="OnTasksCompleted"/> has been raised in this run; it is raised once.</summary>
    public bool isCompleted { get; private set; }

    private static readonly RuntimeLocal<Action> _onTasksGenerated = new();

    public static event Action? OnTasksGenerated { add => _onTasksGenerated.Value += value; remove => _onTasksGenerated.Value -= value; }
    private static readonly RuntimeLocal<Action<EItemType>> _onTaskProgressed = new();
    public static event Action<EItemType>? OnTaskProgressed { add => _onTaskProgressed.Value += value; remove => _onTaskProgressed.Value -= value; }
    private static readonly RuntimeLocal<Action<EItemType>> _onTaskFinished = new();
    public static event Action<EItemType>? OnTaskFinished { add => _onTaskFinished.Value += value; remove => _onTaskFinished.Value -= value; }
    private static readonly RuntimeLocal<Action> _onTasksCompleted = new();
    public static event Action? OnTasksCompleted { add => _onTasksCompleted.Value += value; remove => _onTasksCompleted.Value -= value; }

    private ScenePool _pool = null!;
    private readonly Dictionary<TaskPanelUI, Template> _panelTemplates = new();
    /// <summary>What the map still holds of each kind.</summary>
    public readonly TaskSupply supply = new();
    /// <summary>The tasks came from a built map, so a card never asks more than the map still holds.</summary>
    private bool _fromMap;

    protected override void Awake()
    {
        i = this;
        foreach (var c in config.Tasks) configsDictionary.TryAdd(c.Type, c);
        _pool = gameObject.scene.services.Get<ScenePool>();
        _pool.CreatePool(taskTemplate, 4);
        foreach (var card in tasksHolder.gameObject.GetComponentsInChildren<TaskPanelUI>(true)) _pool.Despawn(card.gameObject);
        Subscribe(() => MapComponent.OnMapBuilt += OnMapBuilt, () => MapComponent.OnMapBuilt -= OnMapBuilt);
        Subscribe(supply.Subscribe, supply.Unsubscribe);
    }

    public TaskConfig? GetConfig(EItemType inputType) => configsDictionary.TryGetValue(inputType, out var c) ? c : null;
    public TasksConfig GetConfig() => config;
    public List<TaskData> GetTasks() => tasksList;
    public TaskData? GetData(EItemType inputType) => tasksDictionary.TryGetValue(inputType, out var t) ? t : null;
    public bool IsItemTasked(EItemType inputType) => tasksDictionary.ContainsKey(inputType);
    public bool IsItemTasked(ItemComponent inputItem) => IsItemTasked(inputItem.itemType);
    public int GetPanelsCount() => panelsDicitonary.Count;
    public TaskPanelUI? GetPanel(EItemType inputType) => panelsDicitonary.TryGetValue(inputType, out var p) ? p : null;

    /// <summary>Every task of the run is finished: none shown, none waiting, at least one done.</summary>
    public bool IsAllFinished() => finishedCount > 0 && tasksList.Count == 0 && waitingList.Count == 0;

    /// <summary>
    /// Sums the shown tasks only: 2/5 and 1/3 give 3/8. Waiting and finished tasks are left out, so
    /// the result can fall when a card is completed.
    /// </summary>
    public Vector2Int GetProgress()
    {
        var sum = new Vector2Int(0, 0);
        foreach (var t in tasksList) { sum.x += t.Progress.x; sum.y += t.Progress.y; }
        return sum;
    }

    private void OnMapBuilt(MapComponent map)
    {
        var blocks = BlocksSystem.i.GetBlocksDictionary();
        var props = MapSystem.i.GetDictionary();
        _fromMap = true;
        Generate(map.GetRules() ?? new TaskRules(), blocks, props);
    }

    /// <summary>Makes the run's tasks from the counts of blocks and of prop pieces, and shows the first cards.</summary>
    public void Generate(TaskRules inputRules, IEnumerable<KeyValuePair<EItemType, int>> inputBlocks, IEnumerable<KeyValuePair<EItemType, int>> inputProps)
    {
        rules = inputRules;
        foreach (var k in rules.BannedTasks ?? []) bannedHashset.Add(k);
        waitingList.Clear();
        waitingList.AddRange(TaskGeneration.Generate(inputBlocks, inputProps, GetConfig, rules,
            k => Log.Warn($"[{name}] No task data for {k}; it gets no task.")));
        // Each call shows at most one card, so the loop runs once per place. Places stay empty
        // when the waiting list holds no kind that is not already on screen.
        for (int k = 0; k < rules.MaxTasksOnScreen; k++) CreateTask();
        // Live item sets and pickup labels go to the kinds shown now; kinds shown later get none.
        var kinds = tasksList.Select(t => t.Type).Distinct().ToList();
        ItemsSystem.i.TrackKinds(kinds);
        gameObject.scene.FindObjectOfType<PickupPanelUI>(true)?.CreateLabels(kinds, GetConfig);
        _onTasksGenerated.Value?.Invoke();
    }

    public void CreateTask()
    {
        if (waitingList.Count == 0 || tasksList.Count >= rules.MaxTasksOnScreen) return;
        var task = NextTask();
        if (task == null)
        {
            // the last waiting tasks had nothing left to gather: the run is done when the shown ones are
            if (IsAllFinished())
            {
                StopGathering();
                CompleteIfDone();
            }
            return;
        }
        var kindConfig = GetConfig(task.Type);
        var template = kindConfig?.PanelTemplate ?? taskTemplate;
        var go = _pool.Spawn(template, Vector3.Zero, Quaternion.Identity, tasksHolder);
        var card = go.GetComponent<TaskPanelUI>()!;
        _panelTemplates[card] = template;
        go.SetActive(false);
        go.transform.localScale = new Vector3(1.5f);
        card.SetData(task);
        int index = tasksList.Count;
        card.SetIndex(index);
        Tweens.Kill(go.transform);
        go.transform.TweenScale(1f, 2f * tweenTime).SetEase(Ease.OutBack).SetDelay(tweenTime + tweenTime * index).OnStart(() =>
        {
            go.SetActive(true);
            SoundsSystem.i?.Create2DSound(createSound, 0.75f + 0.125f * index, 1f);
            HapticsSystem.i?.VibrateClick();
        });
        waitingList.Remove(task);
        tasksList.Add(task);
        tasksDictionary[task.Type] = task;
        panelsDicitonary[task.Type] = card;
    }

    /// <summary>
    /// The first waiting task whose kind has no card, its target cut to what the map still holds of the kind: pieces
    /// of it picked up while it waited never count. A task with nothing left to gather is dropped.
    /// </summary>
    private TaskData? NextTask()
    {
        while (true)
        {
            var task = waitingList.Find(t => !tasksDictionary.ContainsKey(t.Type));
            if (task == null || !_fromMap) return task;
            int left = supply.Gatherable(task.Type);
            if (left > 0)
            {
                task.Progress.y = Math.Min(task.Progress.y, left);
                return task;
            }
            Log.Info($"[{name}] Nothing of {task.Type} is left to gather; its task is dropped.");
            waitingList.Remove(task);
        }
    }

    /// <summary>No task is shown or waiting: the items sink away and experience stops.</summary>
    private static void StopGathering()
    {
        ItemsSystem.i.HideItems();
        ExperienceSystem.i.SetPaused(true);
    }

    /// <summary>Counts collected items of a kind towards its shown task.</summary>
    public void AddProgress(EItemType inputType, int inputAmount)
    {
        if (!tasksDictionary.TryGetValue(inputType, out var task)) return;
        var card = panelsDicitonary[inputType];
        task.Progress.x = (int)Math.Clamp((long)task.Progress.x + inputAmount, 0, task.Progress.y);
        card.UpdateProgress();
        card.GetRectTransform().PositiveFeedbackSmall();
        _onTaskProgressed.Value?.Invoke(inputType);
        if (task.Progress.x < task.Progress.y) return;

        finishedCount++;
        GoalsSystem.Add(EGoalType.CompleteTasks);
        SoundsSystem.i?.Create2DSound(progressSound, Rand.Range(0.9f, 1.1f), 1f);
        HapticsSystem.i?.VibrateSoftPositive();
        MoneySystem.i?.AddMoneyOnScreen(EMoneyType.Coins, task.Reward, card.GetRectTransform().GetScreenCenter());
        tasksList.Remove(task);
        tasksDictionary.Remove(inputType);
        panelsDicitonary.Remove(inputType);
        _onTaskFinished.Value?.Invoke(inputType);
        if (tasksList.Count == 0 && waitingList.Count == 0) StopGathering();
        card.Hide(() => OnCardClosed(card));
    }

    private void OnCardClosed(TaskPanelUI card)
    {
        Tweens.Kill(card.transform);
        _pool.Despawn(card.gameObject);
        CompleteIfDone();
        CreateTask();
    }

    // Several cards may close after the last task; the run is completed by the first of them only.
    private void CompleteIfDone()
    {
        if (tasksList.Count > 0 || waitingList.Count > 0 || finishedCount == 0 || isCompleted) return;
        isCompleted = true;
        _onTasksCompleted.Value?.Invoke();
    }

    public void DebugFinishTasks()
    {
        // Loops over a copy because AddProgress removes finished tasks from tasksList. Adding the
        // full target finishes a task whatever it had; waiting tasks are not touched.
        foreach (var t in tasksList.ToList()) AddProgress(t.Type, t.Progress.y);
    }
}

/// <summary>A task card: colour, icon, title, amount left, reward and a progress fill.</summary>
public sealed class TaskPanelUI : MonoComponent
{
    public Text titleText = null!;
    public Text rewardText = null!;
    public Text amountText = null!;
    /// <summary>
    /// x is the fill of a complete task and y that of an untouched one. At 3 of 4 collected, (0, 1)
    /// gives 0.25, a bar that empties, while (1, 0) gives 0.75, a bar that grows.
    /// </summary>
    public Vector2 limit = new(0f, 1f);
    public Image filler = null!;
    public Image icon = null!;
    public Image claimed = null!;
    public Image background = null!;
    public RectTransform rectTransform = null!;
    public int index;
    public Sequence? sequence;
    public TaskData? data;
    public TaskConfig? config;
    public float tweenTime = 0.4f;
    public float colorScale = 0.85f;
    public string rewardFormat = "<sprite=0> {0}$";

    public void SetData(TaskData inputData)
    {
        data = inputData;
        name = $"{inputData.Type} Task Panel";
        config = TasksSystem.i?.GetConfig(inputData.Type);
        var color = config?.Color ?? Color.white;
        icon.sprite = config != null ? ItemIcons.Get(config) : null;
        filler.color = new Color(color.r * colorScale, color.g * colorScale, color.b * colorScale, 1f);
        background.color = color;
        PaintText(color);
        Tweens.Kill(filler);
        filler.fillAmount = limit.Y;
        claimed.gameObject.SetActive(false);
        titleText.text = config?.Title ?? inputData.Type.ToString();
        rewardText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, rewardFormat, inputData.Reward);
        amountText.text = (inputData.Progress.y - inputData.Progress.x).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Tweens.Kill(transform);
        transform.localRotation = Quaternion.Identity;
    }

    /// <summary>Light text with a dark rim reads on most cards; a pale card (snow, chickens) takes dark text with a light rim.</summary>
    public static bool IsPale(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b > 0.72f;

    public static Color InkFor(Color card) => IsPale(card) ? new Color(0.08f, 0.2f, 0.26f) : Color.white;

    private void PaintText(Color card)
    {
        bool pale = IsPale(card);
        var ink = InkFor(card);
        var rim = pale ? new Color(1f, 1f, 1f, 0.85f) : new Color(0.05f, 0.16f, 0.2f, 0.75f);
        foreach (var t in new[] { titleText, amountText })
        {
            t.color = ink;
            t.outlineColor = rim;
        }
    }

    /// <summary>The fill for a progress: from limit.y with nothing collected down to limit.x when complete.</summary>
    public static float FillFor(Vector2 limit, Vector2Int progress) =>
        limit.X + (limit.Y - limit.X) * MathUtil.Clamp01(1f - (progress.y > 0 ? progress.x / (float)progress.y : 1f));

    public void UpdateProgress()
    {
        if (data == null) return;
        amountText.text = (data.Progress.y - data.Progress.x).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The running fill tween is stopped first, so that pick-ups in quick succession do not
        // leave two tweens writing the same value.
        Tweens.Kill(filler);
        filler.TweenFillAmount(FillFor(limit, data.Progress), tweenTime / 2f);
    }

    /// <summary>
    /// With tweenTime 0.4 the card shakes for 0.8 s, turns twice about its upright axis for 0.8 s
    /// and shrinks for 0.4 s, so onDone comes about 2 s after the call.
    /// </summary>
    public void Hide(Action onDone)
    {
        claimed.gameObject.SetActive(true);
        // Rewind must come before Kill, because a killed tween can no longer be rewound.
        Tweens.Rewind(transform);
        Tweens.Kill(transform);
        transform.PunchRotation(new Vector3(0, 0, 16), 2f * tweenTime, 4, 1f);
        sequence?.Kill();
        // The sequence's delay equals the length of the shake, so the spin does not start while
        // the shake is still turning the same transform.
        sequence = Tweens.Sequence();
        sequence.Append(transform.TweenLocalRotateBy(new Vector3(0, 720, 0), 2f * tweenTime))
            .Append(transform.TweenScale(0f, tweenTime).SetEase(Ease.InBack))
            .SetEase(Ease.Linear)
            .SetDelay(2f * tweenTime)
            .OnComplete(onDone);
    }

    public int GetIndex() => index;
    public void SetIndex(int inputIndex) => index = inputIndex;
    public TaskData? GetData() => data;
    public RectTransform GetRectTransform() => rectTransform;
}

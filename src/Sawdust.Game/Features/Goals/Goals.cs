using Sawdust.Engine.Audio;
using Sawdust.Game.GameState;
using Sawdust.Game.Menu;
using Sawdust.Game.Money;
using Sawdust.Game.Save;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Goals;

/// <summary>One standing goal: its row's look, its coin reward and its step.</summary>
public sealed class GoalConfig
{
    public Icon Icon = Icon.Goals;
    public EGoalType Type;
    public string Format = "{0}";
    public int RewardAmount;
    /// <summary>Target = level x this.</summary>
    public int ProgressRequired = 1;
}

/// <summary>The goals, in the order their rows are made.</summary>
public sealed class GoalsConfig : Config
{
    public List<GoalConfig> Goals = new();

    public const string Name = "goals";

    public static GoalsConfig Load(ContentLoader loader)
    {
        var file = loader.LoadConfig<GoalsConfig>(Name);
        file.Goals ??= new();
        ContentLoader.Check(file.Goals.Count > 0, Name, "Goals", "Goals", "at least one goal is needed");
        var seen = new HashSet<EGoalType>();
        foreach (var g in file.Goals)
        {
            var entry = g?.Type.ToString() ?? "?";
            ContentLoader.Check(g != null && g.Type != EGoalType.Null, Name, entry, "Type", "a goal needs a type");
            ContentLoader.Check(seen.Add(g!.Type), Name, entry, "Type", "the goal has two rows");
            ContentLoader.Check(g.Format != null && g.Format.Contains("{0}"), Name, entry, "Format", "must hold {0}");
            ContentLoader.Check(g.RewardAmount >= 0, Name, entry, "RewardAmount", "must be 0 or more");
            ContentLoader.Check(g.ProgressRequired > 0, Name, entry, "ProgressRequired", "must be above 0");
        }
        return file;
    }
}

/// <summary>Counts the player's deeds across runs into the save record's goals; pays the claims made on the Goals screen.</summary>
[CreationGroup(-100)]
public sealed class GoalsSystem : MonoSystem
{
    public GoalsData data = new();
    public AudioClip? claimSound;
    public Color activeColor = Palette.Green;
    public Color inactiveColor = Palette.InkSoft;
    public GoalsConfig config = new();
    public GoalsScreen? screen;
    public HintLabelUI? hintLabel;
    public MenuButtonUI? menuButton;
    public readonly Dictionary<EGoalType, GoalConfig> configsDictionary = new();
    private static readonly RuntimeLocal<GoalsSystem> _i = new();
    public static GoalsSystem i { get => _i.Value!; private set => _i.Value = value; }

    private static readonly RuntimeLocal<Action> _onGoalClaimed = new();
    /// <summary>Raised after every successful claim.</summary>
    public static event Action? OnGoalClaimed { add => _onGoalClaimed.Value += value; remove => _onGoalClaimed.Value -= value; }

    protected override void Awake()
    {
        i = this;
        data = SaveSystem.i.data.GoalsData;
        LoadGoals();
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
        Subscribe(() => GoalPanelUI.OnClaimClicked += OnClaimClicked, () => GoalPanelUI.OnClaimClicked -= OnClaimClicked);
    }

    protected override void Start()
    {
        screen?.CreateGoals(config.Goals);
        UpdateHint();
    }

    private void LoadGoals()
    {
        foreach (var g in config.Goals) configsDictionary.TryAdd(g.Type, g);
        foreach (var type in configsDictionary.Keys) data.ProgressDictionary.TryAdd(type, new GoalData());
    }

    /// <summary>Counts a deed; the count may pass the target but stops at the largest whole number. A type with no entry is ignored.</summary>
    public void AddProgress(EGoalType inputType, int inputAmount)
    {
        if (!data.ProgressDictionary.TryGetValue(inputType, out var goal)) return;
        goal.Progress = MoneySystem.SaturatingAdd(goal.Progress, inputAmount);
        if (GameSystem.i != null && GameSystem.i.IsCurrentState(EGameState.Goals)) screen?.GetPanel(inputType)?.UpdateProgress(false);
    }

    /// <summary>Counts a deed when a goals manager is live (scenes built for tests may have none).</summary>
    public static void Add(EGoalType inputType, int inputAmount = 1)
    {
        i?.AddProgress(inputType, inputAmount);
    }

    public GoalData? GetData(EGoalType inputType) => data.ProgressDictionary.GetValueOrDefault(inputType);
    public GoalConfig? GetConfig(EGoalType inputType) => configsDictionary.GetValueOrDefault(inputType);
    public GoalsScreen? GetScreen() => screen;
    public Color GetButtonColor(bool inputIsAvailable) => inputIsAvailable ? activeColor : inactiveColor;

    /// <summary>The Goals button's badge: the claimable rows, or 0 while that button is still locked.</summary>
    public void UpdateHint()
    {
        if (hintLabel == null) return;
        int count = screen?.GetPanels().Count(p => p.IsAvailable()) ?? 0;
        if (menuButton != null && menuButton.IsLocked()) count = 0;
        hintLabel.SetAmount(count);
    }

    /// <summary>Claims made over the record's life: every level above the first is one claim.</summary>
    public int TotalClaims() => data.ProgressDictionary.Values.Sum(g => Math.Max(0, g.Level - 1));

    public int ClaimableCount() => screen?.GetPanels().Count(p => p.IsAvailable()) ?? 0;

    public void OnClaimClicked(GoalPanelUI inputPanel)
    {
        var rect = inputPanel.GetRectTransform();
        if (!inputPanel.IsAvailable())
        {
            HapticsSystem.i?.VibrateClick();
            rect.NegativeFeedbackSmall();
            return;
        }
        var config = inputPanel.GetConfig();
        var goal = inputPanel.GetData();
        MoneySystem.i?.AddMoneyOnScreen(EMoneyType.Coins, config.RewardAmount, rect.GetScreenCenter());
        SoundsSystem.i?.Create2DSound(claimSound, 1f, 1f);
        HapticsSystem.i?.VibrateSoftPositive();
        rect.PositiveFeedbackSmall();
        goal.Level = MoneySystem.SaturatingAdd(goal.Level, 1);
        goal.Progress = 0;
        Log.Info($"[{name}] Claimed {config.Type}, now level {goal.Level}.");
        _onGoalClaimed.Value?.Invoke();
        inputPanel.UpdateProgress(false);
        UpdateHint();
    }

    public void OnStateChanged(EGameState inputState)
    {
        if (inputState == EGameState.Goals) screen?.UpdatePanels();
    }

    /// <summary>Debug hook: a random share of each goal's target.</summary>
    public void DebugProgress()
    {
        if (screen == null) return;
        foreach (var panel in screen.GetPanels())
        {
            float r = Rand.Range(0.1f, 0.25f);
            AddProgress(panel.GetConfig().Type, Math.Max(1, (int)Math.Round(r * panel.GetMaxProgress(), MidpointRounding.ToEven)));
        }
    }
}

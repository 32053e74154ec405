/*
 * Shows the goals as rows and passes their claim clicks on. GoalsSystem calls CreateGoals once at
 * its start and UpdatePanels when the game enters the Goals state. Each panel holds the same
 * GoalData object as the save record and only reads it: a click raises a static event, GoalsSystem
 * pays the reward and changes the level and count, then has the panel redraw itself.
 */
using System.Globalization;
using Sawdust.Game.Money;
using Sawdust.Game.Screens;

namespace Sawdust.Game.Goals;

/// <summary>The Goals screen: one row per goal, fullest first each time the screen opens.</summary>
public sealed class GoalsScreen : MonoScreen
{
    public Template goalTemplate = null!;
    public RectTransform goalsHolder = null!;
    /// <summary>
    /// Stays in creation order, since sorting works on a copy; that order settles ties. The
    /// dictionary holds the same panels for lookup by type.
    /// </summary>
    public readonly List<GoalPanelUI> panelsList = new();
    public readonly Dictionary<EGoalType, GoalPanelUI> panelsDictionary = new();
    /// <summary>The list's scroll view: back to the top, where the fullest rows are, each time the screen opens.</summary>
    public ScrollRect? scrollRect;

    /// <summary>
    /// Needs GoalsSystem's Awake to have run, as that gives each configured type its saved entry. A
    /// type without an entry, or one that already has a row, is skipped, so a repeated call adds no
    /// duplicates.
    /// </summary>
    public void CreateGoals(IEnumerable<GoalConfig> inputGoals)
    {
        var goals = GoalsSystem.i;
        foreach (var config in inputGoals)
        {
            var data = goals.GetData(config.Type);
            if (data == null || panelsDictionary.ContainsKey(config.Type)) continue;
            var go = gameObject.scene.Instantiate(goalTemplate, goalsHolder);
            var panel = go.GetComponent<GoalPanelUI>()!;
            // Data and config must both be set before UpdateProgress, which works out the target
            // from the two.
            panel.SetData(data);
            panel.SetConfig(config);
            panel.UpdateProgress(false);
            panelsList.Add(panel);
            panelsDictionary[config.Type] = panel;
        }
        UpdateGoalsOrder();
    }

    public GoalPanelUI? GetPanel(EGoalType inputType) => panelsDictionary.GetValueOrDefault(inputType);
    public List<GoalPanelUI> GetPanels() => panelsList;

    public void UpdatePanels()
    {
        foreach (var panel in panelsList) panel.UpdateProgress(false);
        UpdateGoalsOrder();
        if (scrollRect != null)
        {
            // Sorting only marks the layout as due, so it is rebuilt now to give the list its true
            // height before scrolling. Stopping the movement keeps a leftover fling from carrying
            // the list off the top again.
            LayoutRebuilder.ForceRebuildLayoutImmediate(goalsHolder);
            scrollRect.StopMovement();
            scrollRect.ScrollToTop();
        }
    }

    /// <summary>Fullest rows first; rows of equal fullness keep their configured order (a stable sort).</summary>
    public void UpdateGoalsOrder()
    {
        // Sorts by the saved counts, not by bars still in motion. 9/10 comes before 4/8, while
        // 12/10 is clamped to 1 and ties with 10/10. A claim does not call this, so the emptied
        // row keeps its place until the next opening.
        var sorted = panelsList.OrderByDescending(p => p.GetTargetFullness()).ToList();
        for (int k = 0; k < sorted.Count; k++) sorted[k].transform.SetSiblingIndex(k);
        LayoutRebuilder.MarkLayoutForRebuild(goalsHolder);
    }
}

/// <summary>One goal's row: icon, title with the target, a bar with "count/target" and the claim button.</summary>
public sealed class GoalPanelUI : MonoComponent
{
    public Image icon = null!;
    public Text titleText = null!;
    public Button button = null!;
    public Image buttonImage = null!;
    public Text buttonText = null!;
    public Image progressFiller = null!;
    public Text progressText = null!;
    public RectTransform rectTransform = null!;
    public GoalData data = null!;
    public GoalConfig config = null!;
    public float tweenTime = 0.4f;
    public string buttonFormat = "<size=80%>Claim</size><br>{0}";

    private static readonly RuntimeLocal<Action<GoalPanelUI>> _onClaimClicked = new();
    public static event Action<GoalPanelUI>? OnClaimClicked { add => _onClaimClicked.Value += value; remove => _onClaimClicked.Value -= value; }

    protected override void Awake() => button.onClick.AddListener(OnButtonClicked);
    protected override void OnDestroy() => button.onClick.RemoveAllListeners();

    public void SetData(GoalData inputData) => data = inputData;

    public void SetConfig(GoalConfig inputConfig)
    {
        config = inputConfig;
        icon.sprite = UiIcons.Get(inputConfig.Icon);
        gameObject.name = inputConfig.Type + " Goal";
        button.gameObject.name = inputConfig.Type + " Claim Button";
    }

    /// <summary>The current target: level times the goal's step.</summary>
    public int GetMaxProgress() => (int)Math.Min((long)Math.Max(1, data.Level) * Math.Max(1, config.ProgressRequired), int.MaxValue);
    /// <summary>
    /// At level 3 with a step of 5 the target is 15, so a count of 17 can be claimed. The claim
    /// sets the count to 0, dropping the extra 2, and level 4 then asks for 20.
    /// </summary>
    public bool IsAvailable() => data.Progress >= GetMaxProgress();
    /// <summary>The bar's present fill.</summary>
    public float GetFullness() => progressFiller.fillAmount;
    /// <summary>The fill the bar is moving to.</summary>
    public float GetTargetFullness() => MathUtil.Clamp01(data.Progress / (float)GetMaxProgress());
    public Button GetButton() => button;
    public GoalData GetData() => data;
    public GoalConfig GetConfig() => config;
    public RectTransform GetRectTransform() => rectTransform;

    /// <summary>
    /// Redraws the row from its data and must be called after each change to them, as nothing here
    /// watches for one. It needs a live GoalsSystem for the button colour, but can format the
    /// reward without a MoneySystem.
    /// </summary>
    public void UpdateProgress(bool inputIsQuick)
    {
        int target = GetMaxProgress();
        titleText.text = string.Format(CultureInfo.InvariantCulture, config.Format, target);
        string reward = MoneySystem.i != null
            ? MoneySystem.i.GetFormattedAmount(EMoneyType.Coins, config.RewardAmount)
            : NumbersExtension.FormatNumber(config.RewardAmount);
        buttonText.text = string.Format(CultureInfo.InvariantCulture, buttonFormat, reward);
        buttonImage.color = GoalsSystem.i.GetButtonColor(IsAvailable());
        // The shown count stops at the target: 17 of 15 reads "15/15".
        progressText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(data.Progress, target), target);
        // Ends the running tween first, so that two do not pull the same bar towards different
        // fills.
        Tweens.Kill(progressFiller);
        progressFiller.TweenFillAmount(GetTargetFullness(), inputIsQuick ? 0f : tweenTime);
    }

    public void OnButtonClicked()
    {
        if (!ScreensSystem.i.IsButtonAvailable(button)) return;
        // Raised even when the goal is not yet reached: GoalsSystem checks that and answers with
        // the negative feedback.
        _onClaimClicked.Value?.Invoke(this);
    }
}

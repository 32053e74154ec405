using System.Collections;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Goals;
using Sawdust.Game.Map;
using Sawdust.Game.Money;
using Sawdust.Game.Popup;
using Sawdust.Game.Save;
using Sawdust.Game.Settlement;
using Sawdust.Game.World;

namespace Sawdust.Game.Tutorial;

/// <summary>
/// Leads a new player through the meta-game one stage at a time: deposit, start a map, claim a goal, buy in the
/// garage. While it points at a button, the screens' gate refuses every other one. The stage lives in the save
/// record and is stored at every advance; the pointing is rebuilt from it after every scene start.
/// </summary>
[CreationGroup(-100)]
public sealed class TutorialSystem : MonoSystem
{
    public Button? depositButton;
    public RectTransform? depositAnchor;
    public Button? startButton;
    public Button? worldsButton;
    public Button? goalsButton;
    public Button? buyButton;
    public Button? garageButton;
    /// <summary>Scroll views whose scrolling is off while the tutorial points into them.</summary>
    public List<ScrollRect> scrollViews = new();
    public Button? popupButton;
    public TutorialArrowUI? tutorialArrow;

    public TutorialData data = new();
    public float lerpTime = 64f;
    /// <summary>From config/tutorial.json.</summary>
    public TutorialConfig.StageLevels levels = new();
    /// <summary>The one button the tutorial points at, or none.</summary>
    public Button? button;
    /// <summary>The rect the arrow follows, or none.</summary>
    public RectTransform? target;

    public const string CaptionBuild = "Build", CaptionClick = "Click", CaptionGet = "Get", CaptionBuy = "Buy";

    private static readonly RuntimeLocal<TutorialSystem> _i = new();
    public static TutorialSystem? i { get => _i.Value; set => _i.Value = value; }

    private static readonly RuntimeLocal<Action<ETutorialStage>> _onTutorialProgressed = new();
    public static event Action<ETutorialStage>? OnTutorialProgressed { add => _onTutorialProgressed.Value += value; remove => _onTutorialProgressed.Value -= value; }
    private static readonly RuntimeLocal<Action> _onTutorialCompleted = new();
    public static event Action? OnTutorialCompleted { add => _onTutorialCompleted.Value += value; remove => _onTutorialCompleted.Value -= value; }

    protected override void Awake()
    {
        i = this;
        var save = SaveSystem.i.data;
        data = save.TutorialData;
        var fitting = FittingStage(save, IsBought, levels);
        if (fitting != data.Stage)
        {
            Log.Info($"[{name}] The saved progress is past {data.Stage}; starting at {fitting}.");
            data.Stage = fitting;
        }
        Subscribe(() => MapSystem.OnMapLoaded += OnMapLoaded, () => MapSystem.OnMapLoaded -= OnMapLoaded);
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
        Subscribe(() => PopupSystem.OnPopupClosed += OnPopupClosed, () => PopupSystem.OnPopupClosed -= OnPopupClosed);
        Subscribe(() => GarageSystem.OnEquipmentPurchased += OnEquipmentPurchased, () => GarageSystem.OnEquipmentPurchased -= OnEquipmentPurchased);
        Subscribe(() => SettlementSystem.OnItemsDeposited += OnItemsDeposited, () => SettlementSystem.OnItemsDeposited -= OnItemsDeposited);
        Subscribe(() => EquipmentPanelUI.OnEquipmentClicked += OnEquipmentClicked, () => EquipmentPanelUI.OnEquipmentClicked -= OnEquipmentClicked);
        Subscribe(() => GoalsSystem.OnGoalClaimed += OnGoalClaimed, () => GoalsSystem.OnGoalClaimed -= OnGoalClaimed);
    }

    protected override void Start() => StartCoroutine(InitializeRoutine());

    private IEnumerator InitializeRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        SetTutorialStage(data.Stage);
    }

    protected override void Update()
    {
        FollowInterruption();
        if (target == null || tutorialArrow == null || target.IsDestroyed) return;
        var arrow = tutorialArrow.rectTransform;
        var from = arrow.GetScreenPosition();
        var to = target.GetScreenCenter();
        float t = Math.Clamp(lerpTime * Time.deltaTime, 0f, 1f);
        arrow.SetScreenPosition(from + (to - from) * t);
    }

    // ---- queries ----------------------------------------------------------------

    public Button? GetButton() => button;
    public TutorialData GetData() => data;
    public ETutorialStage GetTutorialStage() => data.Stage;
    public bool IsTutorialStage(ETutorialStage inputStage) => data.Stage == inputStage;
    public bool IsTutorialComplete() => data.Stage == ETutorialStage.Complete || !gameObject.activeInHierarchy;

    private static int Level() => Live(WorldSystem.i)?.GetLevel() ?? 1;
    private static EGameState State() => Live(GameSystem.i)?.currentState ?? EGameState.Null;

    /// <summary>The states of a run: the tutorial never points there, so cards, time-out and finish always act.</summary>
    public static bool IsRunState(EGameState inputState) => inputState is EGameState.Gameplay or EGameState.Upgrades
        or EGameState.Timeout or EGameState.Finish or EGameState.DebugDefeat;

    // ---- operations -------------------------------------------------------------

    public void SetTutorialStage(ETutorialStage inputStage) => StartCoroutine(SetTutorialStageRoutine(inputStage));

    private IEnumerator SetTutorialStageRoutine(ETutorialStage inputStage)
    {
        // Stored before anything waits, so a save right after the call holds the new stage.
        data.Stage = inputStage;
        yield return WaitForEndOfFrame.Instance;
        _onTutorialProgressed.Value?.Invoke(inputStage);
        ApplyStageEntry();
    }

    /// <summary>Points the arrow at the rect with a caption; none hides it. The current target, still shown, keeps its caption and angle.</summary>
    public void PointAt(RectTransform? inputRect, string inputCaption, float inputAngle)
    {
        var arrow = tutorialArrow;
        if (inputRect != null && inputRect == target && arrow != null && arrow.isShown) return;
        if (arrow == null)
        {
            if (inputRect != null) target = inputRect;
            return;
        }
        Tweens.Kill(arrow.arrow);
        if (inputRect == null)
        {
            arrow.Hide();
            return;
        }
        bool retarget = target != inputRect;
        target = inputRect;
        arrow.arrow.localScale = System.Numerics.Vector3.Zero;
        arrow.SetAngle(inputAngle, inputRect.rect.size, inputRect.GetScreenCenter().X);
        // A new target is reached at once; the arrow then follows it as it moves.
        if (retarget) arrow.rectTransform.SetScreenPosition(inputRect.GetScreenCenter());
        arrow.Show(inputCaption);
        arrow.ResetTextScale();
    }

    public void PointButton(Button? inputButton) => button = inputButton;

    public void EnableScrolling(bool inputOn)
    {
        foreach (var view in scrollViews)
            if (view != null && !view.IsDestroyed) view.enabled = inputOn;
    }

    private void Point(Button? inputButton, string inputCaption, float inputAngle)
    {
        PointAt(inputButton != null ? (RectTransform)inputButton.transform : null, inputCaption, inputAngle);
        button = inputButton;
    }

    private void Release()
    {
        PointAt(null, "", 0f);
        button = null;
    }

    /// <summary>The first goal row, in the goals table's order, whose goal can be claimed; none when none can.</summary>
    public GoalPanelUI? FindAvailableGoalPanel()
    {
        var screen = Live(GoalsSystem.i)?.GetScreen();
        return screen?.GetPanels().FirstOrDefault(p => p.IsAvailable());
    }

    public void CompleteTutorial()
    {
        if (IsTutorialComplete()) return;
        SetTutorialStage(ETutorialStage.Complete);
        Release();
        EnableScrolling(true);
        _onTutorialCompleted.Value?.Invoke();
    }

    // ---- stage entry and state changes -------------------------------------------

    private void ApplyStageEntry()
    {
        var state = State();
        if (IsRunState(state) || PointInterruption(state)) return;
        int level = Level();
        switch (data.Stage)
        {
            case ETutorialStage.Stage1_DepositItems when level >= levels.DepositItems && state == EGameState.Settlement:
                if (popupButton != null && PopupSystem.i != null && PopupSystem.i.GetPopup().IsOpen()) Point(popupButton, CaptionClick, 45);
                else PointDeposit();
                break;
            case ETutorialStage.Stage2_StartGame when level >= levels.StartGame:
                EnableScrolling(false);
                Point(state == EGameState.Worlds ? startButton : worldsButton, CaptionClick, 140);
                break;
            case ETutorialStage.Stage3_ClaimGoal when level >= levels.ClaimGoal:
                if (state == EGameState.Goals) PointGoal();
                else Point(goalsButton, CaptionClick, 140);
                break;
            case ETutorialStage.Stage4_BuyWeapon when level >= levels.BuyWeapon:
                if (state == EGameState.Garage) PointGarageTile();
                else Point(garageButton, CaptionClick, 140);
                break;
        }
    }

    private void OnStateChanged(EGameState inputState)
    {
        // A run's own buttons are never held back: whatever the stage, the pointing waits for the menus.
        if (IsRunState(inputState))
        {
            Release();
            return;
        }
        if (PointInterruption(inputState)) return;
        int level = Level();
        if (data.Stage == ETutorialStage.Stage2_StartGame && level >= levels.StartGame)
        {
            EnableScrolling(false);
            Point(inputState == EGameState.Worlds ? startButton : worldsButton, CaptionClick, 45);
        }
        if (inputState == EGameState.Goals && data.Stage == ETutorialStage.Stage3_ClaimGoal && level >= levels.ClaimGoal) PointGoal();
        if (inputState == EGameState.Garage && data.Stage == ETutorialStage.Stage4_BuyWeapon && level >= levels.BuyWeapon) PointGarageTile();
    }

    // ---- what comes before a stage's own pointing ----------------------------------

    /// <summary>Set while the arrow points at an interruption instead of the stage's own button.</summary>
    private bool _interrupted;

    private bool IsGuiding() => data.Stage is > ETutorialStage.Null and < ETutorialStage.Complete && gameObject.activeInHierarchy;

    private bool IsPopupOpen() => popupButton != null && Live(PopupSystem.i) is { } popups && popups.GetPopup().IsOpen();

    private bool IsDepositShown() => depositButton != null && !depositButton.IsDestroyed && depositButton.gameObject.activeInHierarchy;

    /// <summary>
    /// The button that must act before the stage's own: an open pop-up's OK (its dimmer covers everything else), then,
    /// in the settlement, the deposit while something can be deposited (the first stage points there by itself).
    /// </summary>
    private Button? Interruption(EGameState inputState)
    {
        if (!IsGuiding() || IsRunState(inputState)) return null;
        if (IsPopupOpen()) return popupButton;
        if (inputState == EGameState.Settlement && data.Stage != ETutorialStage.Stage1_DepositItems && IsDepositShown()) return depositButton;
        return null;
    }

    /// <summary>Points at the interruption, if there is one; true when it did.</summary>
    private bool PointInterruption(EGameState inputState)
    {
        var over = Interruption(inputState);
        if (over == null) return false;
        _interrupted = true;
        if (button == over) return true;
        if (over == depositButton) PointDeposit();
        else Point(over, CaptionClick, 45);
        return true;
    }

    /// <summary>An interruption that comes up takes the arrow; once it is gone the stage points where it belongs.</summary>
    private void FollowInterruption()
    {
        var state = State();
        if (PointInterruption(state) || !_interrupted) return;
        _interrupted = false;
        Release();
        ApplyStageEntry();
    }

    /// <summary>The deposit, while its button is shown; with nothing to deposit nothing is held back.</summary>
    private void PointDeposit()
    {
        if (!IsDepositShown())
        {
            Release();
            return;
        }
        PointAt(depositAnchor ?? (RectTransform)depositButton!.transform, CaptionBuild, 140);
        button = depositButton;
    }

    /// <summary>The first claimable goal; with none the stage ends, so the player is never held on the Goals screen.</summary>
    private void PointGoal()
    {
        var goal = FindAvailableGoalPanel();
        if (goal == null)
        {
            Log.Info($"[{name}] No goal can be claimed; the goal stage ends here.");
            Release();
            EnableScrolling(true);
            SetTutorialStage(ETutorialStage.Stage4_BuyWeapon);
            SaveSystem.i.Save();
            return;
        }
        PointAt((RectTransform)goal.GetButton().transform, CaptionGet, 140);
        button = goal.GetButton();
        EnableScrolling(false);
    }

    /// <summary>
    /// The first entry that is neither owned nor locked, in the tab shown or else in the next tab that has one (which is
    /// then shown); coins are topped up to its price. With no such entry anywhere the tutorial ends.
    /// </summary>
    private void PointGarageTile()
    {
        var garage = Live(GarageSystem.i);
        var screen = garage?.GetScreen();
        if (garage == null || screen == null)
        {
            Release();
            return;
        }
        var tile = FindBuyableTile(garage, screen);
        if (tile == null)
        {
            Log.Info($"[{name}] The garage has nothing left to buy; the tutorial is complete.");
            CompleteTutorial();
            SaveSystem.i.Save();
            return;
        }
        int price = tile.GetConfig().Price;
        var money = MoneySystem.i;
        if (money != null && !money.IsCanAfford(EMoneyType.Coins, price))
            money.AddMoney(EMoneyType.Coins, price - money.GetAmount(EMoneyType.Coins));
        PointAt(tile.GetRectTransform(), CaptionGet, 140);
        button = tile.GetButton();
        EnableScrolling(false);
    }

    private static EquipmentPanelUI? FindBuyableTile(GarageSystem garage, GarageScreen screen)
    {
        EquipmentPanelUI? First()
        {
            for (int k = 0; k < screen.panelsDictionary.Count; k++)
            {
                var tile = screen.GetPanelByIndex(k);
                if (tile != null && IsBuyable(garage, tile.GetConfig(), k)) return tile;
            }
            return null;
        }
        var found = First();
        if (found != null) return found;
        foreach (var tab in screen.GetCategories())
        {
            if (tab.IsSelected()) continue;
            var entries = tab.GetConfig().Equipment;
            bool any = false;
            for (int k = 0; k < entries.Length && !any; k++) any = IsBuyable(garage, entries[k], k);
            if (!any) continue;
            garage.SelectCategory(tab, true);
            return First();
        }
        return null;
    }

    private static bool IsBuyable(GarageSystem garage, EquipmentConfig entry, int index) =>
        !garage.IsOwned(entry.Category, index) && garage.IsUnlocked(entry);

    // ---- advances ---------------------------------------------------------------

    private void OnItemsDeposited()
    {
        if (data.Stage != ETutorialStage.Stage1_DepositItems) return;
        SetTutorialStage(ETutorialStage.Stage2_StartGame);
        SaveSystem.i.Save();
    }

    private void OnMapLoaded(MapComponent _)
    {
        if (data.Stage != ETutorialStage.Stage2_StartGame) return;
        Release();
        SetTutorialStage(ETutorialStage.Stage3_ClaimGoal);
        SaveSystem.i.Save();
    }

    /// <summary>A goal was claimed.</summary>
    public void OnGoalClaimed()
    {
        if (data.Stage != ETutorialStage.Stage3_ClaimGoal) return;
        Release();
        EnableScrolling(true);
        SetTutorialStage(ETutorialStage.Stage4_BuyWeapon);
        SaveSystem.i.Save();
    }

    /// <summary>The stage points where it belongs at once, so no frame holds the gate on a closed pop-up.</summary>
    private void OnPopupClosed() => FollowInterruption();

    private void OnEquipmentClicked(EquipmentPanelUI _)
    {
        if (Level() < levels.BuyWeapon || data.Stage != ETutorialStage.Stage4_BuyWeapon) return;
        Point(buyButton, CaptionBuy, 140);
    }

    private void OnEquipmentPurchased(EquipmentConfig _)
    {
        if (Level() < levels.BuyWeapon || data.Stage != ETutorialStage.Stage4_BuyWeapon) return;
        CompleteTutorial();
        SaveSystem.i.Save();
    }

    // ---- records from before the tutorial ----------------------------------------

    private static bool IsBought(SaveData inputSave)
    {
        var garage = Live(GarageSystem.i);
        if (garage == null) return false;
        foreach (var (category, record) in inputSave.GarageData.Dictionary)
            foreach (int k in record.OwnedEquipment)
                if (garage.GetConfig(category, k) is { } entry && !GarageSystem.IsFree(entry)) return true;
        return false;
    }

    /// <summary>
    /// The stage a record should start at. A record at the first stage whose progress shows later deeds (a deposit, a
    /// claimed goal, a bought entry) was made before the tutorial: it starts past the last deed done, so a player who
    /// bought in the garage is done, one who claimed a goal buys next, and one who only deposited starts a map next
    /// (or claims a goal once at the goal stage's level). Any other record keeps its stage.
    /// </summary>
    public static ETutorialStage FittingStage(SaveData inputSave, Func<SaveData, bool> inputIsBought, TutorialConfig.StageLevels inputLevels)
    {
        if (inputSave.TutorialData.Stage != ETutorialStage.Stage1_DepositItems) return inputSave.TutorialData.Stage;
        bool deposited = inputSave.SettlementData.StructuresDictionary.Values.Any(s => s != null && s.Progress.x > 0);
        bool claimed = inputSave.GoalsData.ProgressDictionary.Values.Any(g => g != null && g.Level > 1);
        bool bought = inputIsBought(inputSave);
        if (bought) return ETutorialStage.Complete;
        if (claimed) return ETutorialStage.Stage4_BuyWeapon;
        if (!deposited) return ETutorialStage.Stage1_DepositItems;
        // At the goal stage's level a map was started from the Worlds screen.
        return inputSave.WorldData.MapsCompleted >= inputLevels.ClaimGoal - 1 ? ETutorialStage.Stage3_ClaimGoal : ETutorialStage.Stage2_StartGame;
    }
}

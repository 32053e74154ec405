/*
 * Runs the settlement: it ties the saved records to the structures in the scene and reacts to
 * deposits, claims, completions and map changes. Awake takes the save data and subscribes to
 * events, then Start calls LoadData, which mends the records, creates the panels and refreshes the
 * display. A deposit changes the records and the stock at once, and coroutines only play the
 * pieces and the counting afterwards. When a count ends, the structure is asked to complete, which
 * in turn may unlock others and start production.
 */
using System.Collections;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Pools;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Menu;
using Sawdust.Game.Save;
using Sawdust.Game.Sound;
using Sawdust.Game.World;

namespace Sawdust.Game.Settlement;

/// <summary>
/// The settlement's state: structures from the save record, deposits of stored items, unlocks and completions,
/// production claims, the Settlement button's badge, the automatic opening after a run and the vehicle showcase.
/// </summary>
[CreationGroup(-100)]
public sealed class SettlementSystem : MonoSystem
{
    /// <summary>
    /// Replaced in Awake by the save record's own data, so do not keep a reference taken before
    /// that.
    /// </summary>
    public SettlementData data = new();
    public SettlementScreen screen = null!;
    public AudioClip? buildSound;
    public AudioClip? claimSound;
    public AudioClip? depositSound;
    public AudioClip? completeSound;
    public Transform spawnpointTransform = null!;
    public Transform settlementTransform = null!;
    public HintLabelUI? hintLabel;
    /// <summary>The Settlement menu button: its badge stays 0 while it is locked.</summary>
    public MenuButtonUI? menuButton;
    public PulseAnimator? worldsButtonAnimator;
    public Transform? vehicleTransform;
    public readonly List<StructureComponent> structuresList = new();
    /// <summary>
    /// Holds one structure per type, the first found. The totals and the badge go through it, while
    /// deposits and the counts for reports go through structuresList.
    /// </summary>
    public readonly Dictionary<EStructureType, StructureComponent> structuresDictionary = new();
    public float tweenTime = 0.4f;
    /// <summary>The piece model that flies for each item kind.</summary>
    public readonly Dictionary<EItemType, Template> pieceTemplates = new();

    private static readonly RuntimeLocal<SettlementSystem> _i = new();
    public static SettlementSystem i { get => _i.Value!; private set => _i.Value = value; }
    private static readonly RuntimeLocal<Action> _onItemsDeposited = new();
    public static event Action? OnItemsDeposited { add => _onItemsDeposited.Value += value; remove => _onItemsDeposited.Value -= value; }

    private ScenePool _pool = null!;

    protected override void Awake()
    {
        i = this;
        data = SaveSystem.i.data.SettlementData;
        _pool = gameObject.scene.services.Get<ScenePool>();
        if (worldsButtonAnimator != null) worldsButtonAnimator.speed = 0f;
        // Each call pairs adding a handler with removing the same one. Most of these events are
        // static and would otherwise keep calling a system that is gone.
        Subscribe(() => screen.OnDepositClicked += OnDepositClicked, () => screen.OnDepositClicked -= OnDepositClicked);
        Subscribe(() => MapSystem.OnMapLoaded += OnMapLoaded, () => MapSystem.OnMapLoaded -= OnMapLoaded);
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
        Subscribe(() => ItemsSystem.OnItemAdded += OnItemAdded, () => ItemsSystem.OnItemAdded -= OnItemAdded);
        Subscribe(() => GarageSystem.OnEquipmentInstalled += OnEquipmentInstalled, () => GarageSystem.OnEquipmentInstalled -= OnEquipmentInstalled);
        Subscribe(() => StructureTimerUI.OnTimerClicked += OnTimerClicked, () => StructureTimerUI.OnTimerClicked -= OnTimerClicked);
        Subscribe(() => StructureTimerUI.OnTimerCompleted += OnTimerCompleted, () => StructureTimerUI.OnTimerCompleted -= OnTimerCompleted);
        Subscribe(() => StructureComponent.OnStructureUnlocked += OnStructureUnlocked, () => StructureComponent.OnStructureUnlocked -= OnStructureUnlocked);
        Subscribe(() => StructureComponent.OnStructureCompleted += OnStructureCompleted, () => StructureComponent.OnStructureCompleted -= OnStructureCompleted);
    }

    /// <summary>
    /// LoadData reads the garage, item, world and game systems, so it waits for Start and does not
    /// run in Awake.
    /// </summary>
    protected override void Start() => LoadData();

    public StructureData? GetData(EStructureType inputType) => data.StructuresDictionary.TryGetValue(inputType, out var d) ? d : null;
    public StructureComponent? GetStructure(EStructureType inputType) => structuresDictionary.TryGetValue(inputType, out var s) ? s : null;
    public List<StructureComponent> GetStructures() => structuresList;

    public void LoadData()
    {
        // Every structure counts, whatever the root's state.
        structuresList.Clear();
        structuresList.AddRange(settlementTransform.gameObject.GetComponentsInChildren<StructureComponent>(true));
        // This first pass gives every structure a record, so the second can index the dictionary
        // without a test.
        foreach (var s in structuresList)
        {
            var type = s.config.Type;
            if (!data.StructuresDictionary.TryGetValue(type, out var record) || record == null)
                data.StructuresDictionary[type] = new StructureData(s.config.RequiredAmount);
            structuresDictionary.TryAdd(type, s);
        }
        foreach (var s in structuresList)
        {
            var record = data.StructuresDictionary[s.config.Type];
            // An empty record, 0 of 0, would also count as built, since IsBuilt compares 0 >= 0.
            // With an amount of 20, a record of 5 of 0 becomes 5 of 20, and 30 of 0 becomes 20 of
            // 20.
            if (record.Progress.y < 1)
            {
                // A record that needs nothing would divide by zero; it takes the structure's amount again.
                Log.Warn($"[{name}] {s.config.Title} had a required amount of {record.Progress.y}; it takes {s.config.RequiredAmount}.");
                record.Progress = new Vector2Int(Math.Min(Math.Max(0, record.Progress.x), s.config.RequiredAmount), s.config.RequiredAmount);
            }
            else if (record.Progress.x > record.Progress.y || record.Progress.x < 0)
                record.Progress = new Vector2Int(Math.Clamp(record.Progress.x, 0, record.Progress.y), record.Progress.y);
            // The record is handed over only after it is mended, and before the panel is made from
            // the structure.
            s.SetData(record);
            var panel = screen.CreatePanel(s);
            // Covers a producer that is built but whose production was never started, for instance
            // because the game closed before the count ended.
            if (record.IsBuilt() && s.config.ProductScript != null && record.IsNeverStarted())
                panel.timer.StartTimer();
        }
        // Until the garage announces the equipped vehicle, show the one it has on record.
        if (vehicleTransform == null && GarageSystem.i is { } garage && garage.GetCurrent(EEquipmentCategory.Vehicle) is { } vehicle)
            OnEquipmentInstalled(vehicle);
        // UpdateButton sets activeLabels, which both UpdateHint and AutoshowScreen read, so it has
        // to come before them.
        screen.UpdateButton(structuresList);
        screen.UpdateProgress(GetTotalProgress(), 0f);
        UpdateHint();
        AutoshowScreen();
    }

    /// <summary>Items delivered and required over every structure, summed in 64 bits (each may need up to the largest whole number).</summary>
    public (long delivered, long required) GetTotalProgress()
    {
        long x = 0, y = 0;
        foreach (var s in structuresDictionary.Values)
        {
            x += s.data.Progress.x;
            y += s.data.Progress.y;
        }
        return (x, y);
    }

    /// <summary>Items a deposit now would move plus the products ready to claim; 0 while the button is locked.</summary>
    public int GetHintAmount()
    {
        // Without a menu button, or with a destroyed one, the settlement counts as not locked.
        if (menuButton != null && !menuButton.IsDestroyed && menuButton.IsLocked()) return 0;
        int ready = 0;
        foreach (var s in structuresDictionary.Values)
            if (s.data.IsBuilt() && s.config.ProductScript != null && s.data.GetTimeProgress() >= 1f) ready++;
        // Adds labels and not pieces: two kinds on show and one finished product give 3, however
        // many items are stored.
        return screen.activeLabels + ready;
    }

    public void UpdateHint() => hintLabel?.SetAmount(GetHintAmount());

    /// <summary>Once the first maps no longer start by themselves the settlement is the player's to visit; before that every start plays a map.</summary>
    public static bool IsReachable() => !WorldSystem.i.StartsMapByItself();

    public void AutoshowScreen()
    {
        // Opens the settlement only if there is something to deposit; products ready to claim do
        // not open it.
        if (IsReachable() && screen.activeLabels > 0) GameSystem.i.SetGameState(EGameState.Settlement);
    }

    public void OnDepositClicked()
    {
        // Counts the structures that receive something; it also sets their place in the queue of
        // animations.
        int k = 0;
        foreach (var s in structuresList)
        {
            // The same test as in SettlementScreen.Forecast. The two must agree, or the labels
            // would promise something other than what is moved.
            if (s.data.IsBuilt() || !s.IsUnlocked()) continue;
            int a = s.GetDeliveryAmount();
            if (a <= 0) continue;
            var p = s.data.Progress;
            // Written before any animation, so a delivery counts even if its flight is cut short.
            // Min keeps the delivered amount from passing the required one.
            s.data.Progress = new Vector2Int(Math.Min(p.x + a, p.y), p.y);
            ItemsSystem.i.AddItem(s.config.RequiredType, -a);
            // Each further structure starts 2 * 0.4 = 0.8 seconds after the one before: 0, 0.8,
            // 1.6 seconds.
            StartCoroutine(CreateAnimatedFragments(s, s.config.RequiredType, a, 2f * tweenTime * k));
            k++;
        }
        // Nothing was moved, so there is no sound, vibration or event.
        if (k == 0) return;
        SoundsSystem.i.Create2DSound(depositSound, Rand.Range(0.9f, 1.1f), 1f);
        HapticsSystem.i.VibrateSoftPositive();
        if (worldsButtonAnimator != null) worldsButtonAnimator.speed = 1f;
        UpdateHint();
        screen.UpdateButton(structuresList);
        screen.UpdateProgress(GetTotalProgress(), 0f);
        _onItemsDeposited.Value?.Invoke();
    }

    /// <summary>Seconds the panel counts for a delivery that reveals <paramref name="n"/> pieces.</summary>
    public float CountTime(int n)
    {
        // A delivery that reveals no piece counts for the shortest time rather than dividing by zero.
        float step = n > 0 ? Math.Min(4f / n, 0.2f) : 0.2f;
        // For 10 pieces: 0.2 * 9 + 0.8 = 2.6 seconds. For 40 the step is 0.1, and 3.9 is cut to 2,
        // giving 2.8. For none it is -0.2 + 0.8 = 0.6, still above zero.
        return Math.Min(step * (n - 1), 2f) + 2f * tweenTime;
    }

    /// <summary>One piece model per revealed fragment jumps from the spawn point onto the structure while its panel counts up.</summary>
    public IEnumerator CreateAnimatedFragments(StructureComponent inputStructure, EItemType inputItem, int inputProgress, float inputDelay)
    {
        if (inputDelay > 0f) yield return new WaitForSeconds(inputDelay);
        var pieces = inputStructure.GetUnlockedFragments(inputProgress);
        int n = pieces.Length;
        // Spacing between pieces: 0.2 seconds for up to 20 of them, less beyond that, so even a
        // large delivery is launched within about 4 seconds.
        float step = n > 0 ? Math.Min(4f / n, 0.2f) : 0.2f;
        float countTime = CountTime(n);
        screen.UpdateProgress(GetTotalProgress(), countTime);
        var panel = screen.GetPanelByStructure(inputStructure);
        // Completion waits for the panel's count to end. The badge is refreshed after
        // TryToComplete, because being built is part of what it counts.
        if (panel != null)
            panel.UpdateProgress(countTime, () =>
            {
                inputStructure.TryToComplete();
                UpdateHint();
            });
        pieceTemplates.TryGetValue(inputItem, out var template);
        for (int i = 0; i < n; i++)
        {
            var piece = pieces[i];
            if (template != null)
            {
                var rotation = MathUtil.FromEuler(new Vector3(Rand.Range(0f, 360f), Rand.Range(0f, 360f), Rand.Range(0f, 360f)));
                // Spawned below this system's own transform, which is how OnMapLoaded finds the
                // pieces still in flight.
                var go = _pool.Spawn(template, spawnpointTransform.position, rotation, transform);
                // The second value climbs with each piece from 0.75 towards 1.5; with four pieces
                // it is 0.75, 0.9375, 1.125 and 1.3125.
                SoundsSystem.i.Create2DSound(buildSound, 0.75f + 0.75f * i / n, 1f);
                HapticsSystem.i.VibrateClick();
                var t = go.transform;
                // The object comes from a pool and could still carry a tween from its last use.
                Tweens.Kill(t);
                t.TweenRotation(piece.rotation, 0.8f);
                // The real fragment appears only on landing. The tweens are ended before the
                // object goes back to the pool, so none moves it after that.
                t.TweenJump(piece.position, Rand.Range(2.4f, 4.8f), 1, 0.8f).OnComplete(() =>
                {
                    piece.gameObject.SetActive(true);
                    Tweens.Kill(t);
                    _pool.Despawn(go);
                });
            }
            else piece.gameObject.SetActive(true);
            yield return new WaitForSeconds(step);
        }
        // Whatever happened to a flight, the structure ends showing what its record holds.
        yield return new WaitForSeconds(0.8f);
        // The wait before this equals the flight time of 0.8 seconds, so the last piece has had
        // time to land.
        inputStructure.UpdateFragments();
    }

    private void OnMapLoaded(MapComponent inputMap)
    {
        // Coroutines stop first, so none launches another piece while the flights are cleared.
        // Deliveries are already in the records and are not lost.
        StopAllCoroutines();
        // Loops over a copy, because despawning may take the child out of the list being read.
        foreach (var child in transform.children.ToArray())
        {
            Tweens.Kill(child);
            _pool.Despawn(child.gameObject);
        }
    }

    private void OnStateChanged(EGameState inputState)
    {
        settlementTransform.gameObject.SetActive(inputState == EGameState.Settlement);
        // Item changes are ignored while another state is shown, so the labels are brought up to
        // date on entering.
        if (inputState == EGameState.Settlement) screen.UpdateButton(structuresList);
    }

    private void OnItemAdded(EItemType inputType)
    {
        if (GameSystem.i.IsCurrentState(EGameState.Settlement)) screen.UpdateButton(structuresList);
    }

    private void OnEquipmentInstalled(EquipmentConfig inputConfig)
    {
        if (inputConfig.Category != EEquipmentCategory.Vehicle) return;
        // Removes the vehicle shown before, so that only one stands on the pad.
        if (vehicleTransform != null && !vehicleTransform.IsDestroyed) Destroy(vehicleTransform.gameObject);
        vehicleTransform = Showcase.Model(gameObject.scene, inputConfig.Template, spawnpointTransform);
    }

    public void OnTimerClicked(StructureTimerUI inputTimer)
    {
        var structure = inputTimer.GetStructure();
        if (structure == null) return;
        // 1 or more means the period is over; below that the press gives only the negative
        // feedback and claims nothing.
        if (structure.data.GetTimeProgress() >= 1f)
        {
            // The next period starts before the reward is given, and the badge is counted after
            // both, so it no longer includes the product just claimed.
            inputTimer.StartTimer();
            structure.config.ProductScript?.OnClaimed(structure);
            SoundsSystem.i.Create2DSound(claimSound, Rand.Range(0.9f, 1.1f), 1f);
            HapticsSystem.i.VibrateSoftPositive();
            UpdateHint();
            inputTimer.GetRectTransform().PositiveFeedbackSmall();
        }
        else
        {
            HapticsSystem.i.VibrateClick();
            inputTimer.GetRectTransform().NegativeFeedbackSmall();
        }
    }

    private void OnTimerCompleted(StructureTimerUI inputTimer) => UpdateHint();

    private void OnStructureUnlocked(StructureComponent inputStructure) => Log.Info($"[{name}] {inputStructure.config.Title} has been unlocked!");

    private void OnStructureCompleted(StructureComponent inputStructure)
    {
        // Refreshes every structure, since the one just completed may have been the last
        // requirement of another.
        foreach (var s in structuresDictionary.Values) s.UpdateStatus(true);
        if (inputStructure.config.ProductScript != null) screen.GetPanelByStructure(inputStructure)?.timer.StartTimer();
        SoundsSystem.i.Create2DSound(completeSound, Rand.Range(0.9f, 1.1f), 1f);
        HapticsSystem.i.VibrateSoftPositive();
        Log.Info($"[{name}] {inputStructure.config.Title} has been completed!");
    }

    public void DebugGainItems()
    {
        foreach (var s in structuresDictionary.Values)
        {
            if (!s.IsUnlocked()) continue;
            float r = Rand.Range(0.125f, 0.25f);
            // Gives an eighth to a quarter of the required amount: 12 to 25 items for 100. For
            // very small amounts it rounds to 0.
            ItemsSystem.i.AddItem(s.config.RequiredType, (int)Math.Round(r * s.config.RequiredAmount, MidpointRounding.ToEven));
        }
        UpdateHint();
    }

    // ---- report ------------------------------------------------------------------

    public int UnlockedCount => structuresList.Count(s => s.IsUnlocked());
    /// <summary>
    /// Worked out from the records on each read, so it follows a deposit at once, even while the
    /// pieces are still flying.
    /// </summary>
    public int BuiltCount => structuresList.Count(s => s.data.IsBuilt());
    /// <summary>The total progress as the screen shows it, a whole percentage.</summary>
    public int ProgressPercent => (int)Math.Round(SettlementScreen.Fraction(GetTotalProgress()) * 100f, MidpointRounding.ToEven);

    /// <summary>The deposit labels shown: kind and amount, in their order.</summary>
    public Dictionary<string, int> DepositLabels() =>
        screen.forecast.Take(screen.activeLabels).ToDictionary(e => e.kind.ToString(), e => e.amount);

    /// <summary>
    /// Uses the same test for a ready product as GetHintAmount, but counts it even while the menu
    /// button is locked.
    /// </summary>
    public int ReadyCount => structuresList.Count(s => s.data.IsBuilt() && s.config.ProductScript != null && s.data.GetTimeProgress() >= 1f);
}

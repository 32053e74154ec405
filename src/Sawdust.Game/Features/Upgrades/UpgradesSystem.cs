/*
 * Runs the upgrade offers from level-up to pick. A level-up during gameplay draws an offer,
 * switches the game state, shows the screen, hides the joystick, passes the offer to the screen
 * and adds the level's damage. A click on a card then runs the rarity's script, raises the
 * upgrade's level and raises OnUpgradeChosen, on which the screen closes itself and returns to
 * gameplay. The stored levels carry over from offer to offer and decide which upgrades may still
 * be drawn.
 */
using Sawdust.Engine.Audio;
using Sawdust.Game.Damage;
using Sawdust.Game.Experience;
using Sawdust.Game.GameState;
using Sawdust.Game.Screens;
using Sawdust.Game.Sound;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Upgrades;

/// <summary>What the upgrade draw needs of its screen.</summary>
public interface IUpgradesScreen
{
    void CreateUpgrades(List<UpgradeData> inputData);
}

/// <summary>Each level-up in play draws a few distinct upgrades by weight, a rarity for each, and applies the one picked.</summary>
[CreationGroup(-100)]
public sealed class UpgradesSystem : MonoSystem
{
    public int maxAvailableUpgrades = 3;
    public AudioClip? upgradeSound;
    public UpgradesConfig config = new();
    public IUpgradesScreen? screen;
    /// <summary>
    /// True from the first click until the next offer, so a second card can't be picked while the
    /// cards animate away.
    /// </summary>
    public bool isClicked;
    /// <summary>
    /// World point the cards fly out from; the screen projects it through the main camera.
    /// </summary>
    public Vector3 lastPosition;
    public readonly Dictionary<EUpgradeType, int> levelsDictionary = new();
    public readonly Dictionary<EUpgradeType, UpgradeConfig> configsDictionary = new();
    public readonly Dictionary<EUpgradeRarity, RarityConfig> raritiesDictionary = new();

    /// <summary>Offers opened and picks applied in this run (the exit report).</summary>
    public int offersCount { get; private set; }
    public int appliedCount { get; private set; }

    private static readonly RuntimeLocal<UpgradesSystem> _i = new();
    public static UpgradesSystem i { get => _i.Value!; private set => _i.Value = value; }
    private static readonly RuntimeLocal<Action<UpgradeData>> _onUpgradeChosen = new();
    public static event Action<UpgradeData>? OnUpgradeChosen { add => _onUpgradeChosen.Value += value; remove => _onUpgradeChosen.Value -= value; }

    protected override void Awake()
    {
        i = this;
        // TryAdd keeps the first entry of a type and ignores later ones instead of throwing.
        foreach (var u in config.Upgrades) configsDictionary.TryAdd(u.Type, u);
        foreach (var r in config.Rarities) raritiesDictionary.TryAdd(r.Type, r);
        Subscribe(() => UpgradePanelUI.OnUpgradeClicked += OnUpgradeClicked, () => UpgradePanelUI.OnUpgradeClicked -= OnUpgradeClicked);
        Subscribe(() => ExperienceSystem.OnLevelUp += OnLevelUp, () => ExperienceSystem.OnLevelUp -= OnLevelUp);
    }

    /// <summary>
    /// A type that was never picked has no entry and counts as level 0.
    /// </summary>
    public int GetUpgradeLevel(EUpgradeType inputType) => levelsDictionary.TryGetValue(inputType, out var n) ? n : 0;

    public void AddUpgradeLevel(EUpgradeType inputType)
    {
        levelsDictionary[inputType] = GetUpgradeLevel(inputType) + 1;
        appliedCount++;
    }

    public UpgradeConfig? GetUpgradeConfig(EUpgradeType inputType) => configsDictionary.TryGetValue(inputType, out var c) ? c : null;
    public RarityConfig? GetRarityConfig(EUpgradeRarity inputType) => raritiesDictionary.TryGetValue(inputType, out var c) ? c : null;
    public Vector3 GetLastPosition() => lastPosition;
    public void UpdatePosition(Vector3 inputPosition) => lastPosition = inputPosition;

    /// <summary>
    /// A limit of 0 or less means no limit. With a limit of 3, level 2 still passes and level 3
    /// doesn't.
    /// </summary>
    public bool IsBelowLimit(UpgradeConfig u) => u.Limit <= 0 || GetUpgradeLevel(u.Type) < u.Limit;

    /// <summary>Distinct upgrades below their limit, drawn by weight; null when none is left.</summary>
    public List<UpgradeData>? GetAvailableUpgrades()
    {
        // ToList makes a separate list, so removing drawn upgrades below leaves the config intact.
        var candidates = config.Upgrades.Where(IsBelowLimit).ToList();
        if (candidates.Count == 0) return null;
        int n = Math.Min(maxAvailableUpgrades, candidates.Count);
        var list = new List<UpgradeData>(n);
        for (int k = 0; k < n; k++)
        {
            var chosen = UpgradeDraw.Choose(candidates, c => c.Weight)!;
            var rarity = chosen.GetRandomRarity();
            // Removal keeps the draw distinct. It comes before the rarity check, so an upgrade
            // without a rarity still uses up its turn: three turns with one such upgrade give two
            // cards, and the list can even end up empty.
            candidates.Remove(chosen);
            if (rarity == null) continue;
            list.Add(new UpgradeData { Type = chosen.Type, Level = GetUpgradeLevel(chosen.Type), Rarity = rarity });
        }
        return list;
    }

    private void OnLevelUp(int inputLevel)
    {
        if (GameSystem.i == null || !GameSystem.i.IsCurrentState(EGameState.Gameplay)) return;
        var offer = GetAvailableUpgrades();
        // Leaves before the state changes, so play never stops for a screen without cards.
        if (offer == null || offer.Count == 0) return;
        isClicked = false;
        offersCount++;
        GameSystem.i.SetGameState(EGameState.Upgrades);
        ScreensSystem.i?.ShowScreen(EGameState.Upgrades, false);
        GameplayJoystick.i?.Show(false);
        screen?.CreateUpgrades(offer);
        UpgradeDamage(inputLevel);
    }

    /// <summary>The per-level damage of the offer: row level - 1 (row 0 for a negative row), nothing past the table.</summary>
    public void UpgradeDamage(int inputLevel)
    {
        int row = Math.Max(0, inputLevel - 1);
        if (row >= config.DamagePerLevelUp.Length) return;
        int amount = config.DamagePerLevelUp[row];
        if (amount < 1) return;
        // Reaches the damage components found at this moment and adds to their current value, so
        // the amounts of successive levels accumulate.
        foreach (var d in gameObject.scene.FindObjectsOfType<DamageComponent>()) d.SetDamage(d.GetDamage() + amount);
        Log.Info($"[{name}] Damage increased by {amount}!");
    }

    private void OnUpgradeClicked(UpgradePanelUI inputPanel)
    {
        if (isClicked) return;
        isClicked = true;
        var data = inputPanel.GetData();
        if (data == null) return;
        SoundsSystem.i?.Create2DSound(upgradeSound, Rand.Range(0.9f, 1.1f), 1f);
        HapticsSystem.i?.VibrateSoftPositive();
        // The script runs before the level goes up, while listeners of the event get the refreshed
        // data: on a first pick the script still finds level 0 and the listeners see 1.
        data.Rarity.Script.OnUpgraded();
        Log.Info($"[{name}] Picked {data.Type} upgrade!");
        AddUpgradeLevel(data.Type);
        data.Level = GetUpgradeLevel(data.Type);
        _onUpgradeChosen.Value?.Invoke(data);
        // The screen's handler skips the picked card when it kills tweens and shrinks the rest, so
        // this feedback can follow the event.
        inputPanel.AddProgress();
        inputPanel.GetRectTransform().PositiveFeedbackSmall();
    }
}

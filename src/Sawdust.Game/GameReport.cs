namespace Sawdust.Game;

/// <summary>
/// The game's part of the exit report. Each feature's recipe adds its own keys with the value read when the report
/// is written (a manager that is gone reads as its empty value); the keys come out in the order of <see cref="Keys"/>.
/// </summary>
public sealed class GameReport
{
    /// <summary>Every key the report may hold, in the order written.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "state", "screen", "map", "blocksBuilt", "blocksDestroyed", "itemsLive", "itemsLanded", "itemsPicked", "coins",
        "playerLevel", "sceneLoads", "world", "goalsClaimable", "goalsClaimed", "musicPlaylist", "fps", "vehicleEquipped",
        "weaponEquipped", "vehiclesOwned", "weaponsOwned", "message", "runLevel", "upgradeOffers", "upgradesApplied",
        "lootboxesOpened", "hitsRefused", "sawDamage", "propsTotal", "propsDestroyed", "creaturesLive", "itemsFloating",
        "tasksLeft", "highlight", "boundsWarning", "structuresUnlocked", "structuresBuilt", "settlementProgress",
        "depositLabels", "productsReady", "devices", "projectilesFired", "explosions", "tutorialStage", "tooltipShown",
        "itemsStored",
    ];

    private static readonly Dictionary<string, int> Slots = Keys.Select((k, n) => (k, n)).ToDictionary(p => p.k, p => p.n, StringComparer.Ordinal);

    private readonly Func<object?>?[] _values = new Func<object?>?[Keys.Count];

    /// <summary>Sets where a key's value comes from; a rebuilt scene sets its keys again.</summary>
    public void Add(string key, Func<object?> value)
    {
        if (!Slots.TryGetValue(key, out int slot))
            throw new ArgumentException($"'{key}' is not a report key; list it in {nameof(GameReport)}.{nameof(Keys)} where it belongs.", nameof(key));
        _values[slot] = value;
    }

    /// <summary>The keys added so far with their values now, in the order of <see cref="Keys"/>.</summary>
    public Dictionary<string, object?> Write()
    {
        var report = new Dictionary<string, object?>();
        for (int n = 0; n < _values.Length; n++)
            if (_values[n] is { } value) report[Keys[n]] = value();
        return report;
    }
}

using Sawdust.Game.Items;
using Sawdust.Game.Popup;
using Sawdust.Game.Tasks;

namespace Sawdust.Game.Save;

/// <summary>Loads the save record at creation and writes it whole on quit, pause, focus changes, when a task pays and on request.</summary>
[CreationGroup(-1000)]
public sealed class SaveSystem : MonoSystem
{
    public SaveData data = new();
    private static readonly RuntimeLocal<SaveSystem> _i = new();
    public static SaveSystem i { get => _i.Value!; private set => _i.Value = value; }
    public const string saveString = "save_data";

    private static readonly RuntimeLocal<Action> _onSaveLoaded = new();

    public static event Action? OnSaveLoaded { add => _onSaveLoaded.Value += value; remove => _onSaveLoaded.Value -= value; }

    /// <summary>Set while writes fail and the player has been told; cleared by the next good write.</summary>
    private static readonly RuntimeLocal<string> _toldFailure = new();
    public const string saveFailedMessage = "Progress could not be saved";

    /// <summary>Whether the last write reached the disk.</summary>
    public bool lastSaveOk { get; private set; } = true;

    protected override void Awake()
    {
        i = this;
        Load();
        // A finished task's coins and the goal counts reach the disk at once, not only at the map's end.
        Subscribe(() => TasksSystem.OnTaskFinished += OnTaskFinished, () => TasksSystem.OnTaskFinished -= OnTaskFinished);
    }

    private void OnTaskFinished(EItemType _) => Save();

    public SaveData GetData() => data;

    /// <summary>Writes the whole record now. A failed write keeps the last good record on disk and says so in the log.</summary>
    public void Save()
    {
        try
        {
            gameObject.scene.runtime.store.Save(saveString, data);
            lastSaveOk = true;
            _toldFailure.Value = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            lastSaveOk = false;
            Log.Error($"[{name}] Could not write the save record: {e.Message}");
            if (_toldFailure.Value != null) return;
            _toldFailure.Value = e.Message;
            // once, on screen as well: a read-only folder, a folder in the way or a full disk
            MessageSystem.i?.CreateMessage(saveFailedMessage);
        }
    }

    public void Load()
    {
        var store = gameObject.scene.runtime.store;
        data = store.Has(saveString) && store.TryLoad<SaveData>(saveString, out var loaded) ? loaded.Normalize() : new SaveData();
        _onSaveLoaded.Value?.Invoke();
    }

    protected override void OnApplicationQuit() => Save();
    protected override void OnApplicationFocus(bool focused) => Save();
    protected override void OnApplicationPause(bool paused) => Save();

    public void DebugLoad() => Load();
    public void DebugSave() => Save();
}

using Sawdust.Engine;

namespace Sawdust.Game;

/// <summary>Loads the save record at creation and writes it whole on quit, pause, focus changes and on request.</summary>
[CreationGroup(-1000)]
public sealed class SaveSystem : MonoSystem
{
    public SaveData data = new();
    private static readonly RuntimeLocal<SaveSystem> _i = new();
    public static SaveSystem i { get => _i.Value!; private set => _i.Value = value; }
    public const string saveString = "save_data";

    private static readonly RuntimeLocal<Action> _onSaveLoaded = new();

    public static event Action? OnSaveLoaded { add => _onSaveLoaded.Value += value; remove => _onSaveLoaded.Value -= value; }

    protected override void Awake()
    {
        i = this;
        Load();
    }

    public SaveData GetData() => data;

    /// <summary>Writes the whole record now. A failed write keeps the last good record on disk and says so in the log.</summary>
    public void Save()
    {
        try
        {
            gameObject.scene.runtime.store.Save(saveString, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[{name}] Could not write the save record: {e.Message}");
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

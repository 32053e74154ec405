using System.Text.Json;
using Sawdust.Game.Finish;
using Sawdust.Game.Map;
using Sawdust.Game.Save;

namespace Sawdust.Game.Analytics;

/// <summary>Stands in for the publisher's progression reporting: one JSON line per event in progression.jsonl.</summary>
public sealed class ProgressionLog(string directory)
{
    public const string FileName = "progression.jsonl";
    public string path { get; } = Path.Combine(directory, FileName);

    /// <summary>The level object of a level number.</summary>
    public Level GetLevel(int number) => new(this, number);

    public readonly struct Level(ProgressionLog log, int number)
    {
        public int number { get; } = number;
        public void ProgressionStart() => log.Write("start", number);
        public void ProgressionComplete() => log.Write("complete", number);
        public void ProgressionFailed() => log.Write("fail", number);
    }

    /// <summary>The runtime's local clock (steered in replays), so a replay writes the same lines.</summary>
    private static DateTime Clock() => Runtime.HasCurrent ? Runtime.Current.clock.Now : DateTime.Now;

    private static string Line(string evt, int level, DateTime time) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["event"] = evt, ["level"] = level, ["time"] = time.ToUniversalTime().ToString("o") });

    /// <summary>Builds a line in memory once, so the first real one does not pay for the serializer's code.</summary>
    public static void Prepare() => Line("start", 1, DateTime.UnixEpoch);

    private void Write(string evt, int level)
    {
        var line = Line(evt, level, Clock());
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Analytics] Could not write the progression log: {e.Message}");
        }
    }
}

/// <summary>Reports the start of every level and its completion or failure.</summary>
[CreationGroup(-100)]
public sealed class AnalyticsSystem : MonoSystem
{
    public SaveData data = null!;
    public ProgressionLog sdk = null!;
    private static readonly RuntimeLocal<AnalyticsSystem> _i = new();
    public static AnalyticsSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake()
    {
        i = this;
        data = SaveSystem.i.data;
        sdk ??= new ProgressionLog(gameObject.scene.runtime.saveDirectory);
        Subscribe(() => MapSystem.OnMapLoaded += OnMapLoaded, () => MapSystem.OnMapLoaded -= OnMapLoaded);
        Subscribe(() => FinishSystem.OnResultUpdated += OnResultUpdated, () => FinishSystem.OnResultUpdated -= OnResultUpdated);
    }

    private int LevelNumber => data.WorldData.MapsCompleted + 1;

    private void OnMapLoaded(MapComponent _) => sdk.GetLevel(LevelNumber).ProgressionStart();

    private void OnResultUpdated(FinishSystem.Result result)
    {
        var level = sdk.GetLevel(LevelNumber);
        if (result.Stars <= 0) level.ProgressionFailed();
        else level.ProgressionComplete();
    }
}

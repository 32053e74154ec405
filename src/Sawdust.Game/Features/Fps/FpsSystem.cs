using System.Collections;
using System.Globalization;

namespace Sawdust.Game.Fps;

/// <summary>content/config/fps.json: the frame rate asked of the window and how the counter shows it.</summary>
public sealed class FpsConfig : Config
{
    /// <summary>The one place the game's frame rate is set; the file must give it.</summary>
    [System.Text.Json.Serialization.JsonRequired]
    public int targetFrameRate;
    public int maxDisplayedFps = 144;
    public bool limitDisplayedFps;
    public bool showCounter = true;

    public const string Name = "fps";

    public static FpsConfig Load(ContentLoader loader)
    {
        var c = loader.LoadConfig<FpsConfig>(Name);
        ContentLoader.Check(c.targetFrameRate >= 0, Name, "targetFrameRate", "targetFrameRate", "must be 0 (no cap) or more");
        ContentLoader.Check(c.maxDisplayedFps > 0, Name, "maxDisplayedFps", "maxDisplayedFps", "must be above 0");
        return c;
    }
}

/// <summary>Sets the frame pacing and shows a small frame-rate counter, averaged over the last second and coloured by its value.</summary>
[CreationGroup(-100)]
public sealed class FpsSystem : MonoSystem
{
    public int maxDisplayedFps = 144;
    /// <summary>From config/fps.json.</summary>
    public int targetFrameRate;
    public bool limitDisplayedFps;
    public Text? text;
    public Coroutine? updateRoutine;
    public int bufferSize = 10;
    public readonly Queue<float> fpsBuffer = new();
    private static readonly RuntimeLocal<FpsSystem> _i = new();
    public static FpsSystem i { get => _i.Value!; private set => _i.Value = value; }

    /// <summary>The average shown last, or 0 before the first sample.</summary>
    public float average { get; private set; }

    public static readonly Color Smooth = new(0, 1, 0, 1);
    public static readonly Color Fair = new(1, 235 / 255f, 4 / 255f, 1);
    public static readonly Color Slow = new(1, 0.5f, 0, 1);
    public static readonly Color Stalling = new(0.5f, 0, 0, 1);

    protected override void Awake()
    {
        i = this;
        Time.vSync = false;
        Time.targetFrameRate = targetFrameRate;
        text?.gameObject.SetActive(true);
        updateRoutine = StartCoroutine(Sample());
    }

    protected override void OnDestroy()
    {
        if (updateRoutine != null) StopCoroutine(updateRoutine);
    }

    private IEnumerator Sample()
    {
        var wait = new WaitForSeconds(0.1f);
        while (true)
        {
            AddSample(Time.unscaledDeltaTime);
            yield return wait;
        }
    }

    /// <summary>Adds the rate of a frame that lasted <paramref name="frameSeconds"/>; a frame of no length (the first one) is skipped.</summary>
    public void AddSample(float frameSeconds)
    {
        if (!(frameSeconds > 0) || !float.IsFinite(frameSeconds)) return;
        fpsBuffer.Enqueue(1f / frameSeconds);
        while (fpsBuffer.Count > bufferSize) fpsBuffer.Dequeue();
        average = fpsBuffer.Sum() / fpsBuffer.Count;
        Show(average);
    }

    public void Show(float inputValue)
    {
        if (text == null) return;
        text.text = Format(inputValue, limitDisplayedFps, maxDisplayedFps);
        text.color = ColorFor(inputValue);
    }

    public static string Format(float value, bool limit, int max) =>
        limit && value > max
            ? string.Format(CultureInfo.InvariantCulture, "{0:0}+", max)
            : Math.Round(value, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);

    public static Color ColorFor(float value) => value > 55 ? Smooth : value > 30 ? Fair : value > 15 ? Slow : Stalling;
}

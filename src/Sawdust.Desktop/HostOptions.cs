using System.Globalization;
using Sawdust.Desktop.Rendering;

namespace Sawdust.Desktop;

/// <summary>A command line that cannot be run; the program prints the message and the usage and exits with 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The desktop program's command line.</summary>
public sealed class HostOptions
{
    public string? saveDir;
    public bool headless;
    public int? frames;
    public string? screenshot;
    public string? report;
    public int? seed;
    public string? input;
    /// <summary>Hidden: one call per renderer instead of per batch (benchmarks). Also SAWDUST_DRAW_MODE.</summary>
    public DrawPath drawPath = DrawPath.Instanced;
    /// <summary>Hidden: no frame-rate cap, so a benchmark sees what a frame really costs.</summary>
    public bool uncapped;
    /// <summary>Every map load builds the 256x256 debug map (benchmarks).</summary>
    public bool debugMap;
    /// <summary>Hidden: the camera keeps the whole map in view (benchmarks).</summary>
    public bool overview;
    /// <summary>Hidden: standing blocks are instanced like the rest instead of merged per chunk (comparisons).</summary>
    public bool noMerge;
    /// <summary>Every frame advances the game by 1/60 s, so a seeded run with a script replays exactly.</summary>
    public bool fixedStep;
    /// <summary>Hidden: no shadow pass.</summary>
    public bool noShadows;
    /// <summary>Development: the cheat keys of content/config/cheats.json are bound.</summary>
    public bool cheats;
    /// <summary>Development: every map load takes this map (WORLD/MAP as in maps/worlds.json).</summary>
    public string? map;
    /// <summary>Hidden: no outline pass (for comparisons).</summary>
    public bool noOutline;
    /// <summary>Draw the scene every frame, even while it holds still (for comparisons).</summary>
    public bool noStill;
    /// <summary>Development: the local clock starts here and moves with the frames (script lines move it further).</summary>
    public DateTime? clock;
    /// <summary>The window's size at start (it stays resizable); the portrait default when not given.</summary>
    public (int width, int height)? size;
    /// <summary>Hidden: write each window frame's time, render time and whether a map was rising (benchmarks).</summary>
    public string? frameLog;
    /// <summary>Hidden: print the mean GL time of each stage of the frame (profiling).</summary>
    public bool stageTimes;
    /// <summary>Hidden: no game, only an empty frame in the window (a cleared render target and a line of text), the floor benchmarks compare with.</summary>
    public bool emptyFrame;
    /// <summary>Print the usage and leave.</summary>
    public bool help;

    /// <summary>The options last parsed: the running program's, for the window parts they are not passed to.</summary>
    public static HostOptions? Current { get; private set; }

    public const string Usage = """
        usage: Sawdust [options]
          --save-dir DIR      keep the save record, preferences and logs in DIR
          --headless          run without a window or sound device
          --frames N          stop after N frames (quitting saves, as closing the window does)
          --screenshot FILE   save a PNG of the last frame (window only)
          --report FILE       write a JSON summary at exit
          --seed N            fix the random source
          --input FILE        replay pointer and key events from FILE
          --map WORLD/MAP     every map load takes that map (e.g. frost-peaks/01-snowy-shore)
          --cheats            bind the development cheat keys of content/config/cheats.json
          --fixed-step        every frame advances the game by 1/60 s (exact replays)
          --clock ISO-TIME    start the local clock at ISO-TIME (2026-03-01T08:00:00, years 1970 to 2999); it moves with the frames
          --size WxH          open the window at W by H pixels (default 540x960; it can be resized)
          --help              print this and exit
        """;

    public static HostOptions Parse(string[] args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var o = new HostOptions();
        if (environment("SAWDUST_DRAW_MODE") is { Length: > 0 } envPath) o.drawPath = ParseDrawPath(envPath, "SAWDUST_DRAW_MODE");
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value.");
                if (args[i + 1].Trim().Length == 0) throw new UsageException($"{a} needs a value, not an empty string.");
                return args[++i];
            }
            int Number(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new UsageException($"{a} takes a whole number{(min > int.MinValue ? $" from {min}" : "")}, not '{v}'.");
                return n;
            }
            switch (a)
            {
                case "--save-dir": o.saveDir = Value(); break;
                case "--headless": o.headless = true; break;
                case "--frames": o.frames = Number(1); break;
                case "--screenshot": o.screenshot = Value(); break;
                case "--report": o.report = Value(); break;
                case "--seed": o.seed = Number(int.MinValue); break;
                case "--input": o.input = Value(); break;
                case "--draw-mode": o.drawPath = ParseDrawPath(Value(), a); break;
                case "--uncapped": o.uncapped = true; break;
                case "--no-shadows": o.noShadows = true; break;
                case "--no-outline": o.noOutline = true; break;
                case "--no-still": o.noStill = true; break;
                case "--debug-map": o.debugMap = true; break;
                case "--overview": o.overview = true; break;
                case "--no-merge": o.noMerge = true; break;
                case "--fixed-step": o.fixedStep = true; break;
                case "--cheats": o.cheats = true; break;
                case "--map": o.map = Value(); break;
                case "--clock": o.clock = ParseClock(Value(), a); break;
                case "--frame-log": o.frameLog = Value(); break;
                case "--stage-times": o.stageTimes = true; break;
                case "--empty-frame": o.emptyFrame = true; break;
                case "--size": o.size = ParseSize(Value(), a); break;
                case "--help" or "-h": o.help = true; break;
                default: throw new UsageException($"Unknown option '{a}'.");
            }
        }
        Current = o;
        return o;
    }

    /// <summary>
    /// The range a set clock starts in: far enough from the calendar's end that the frames, the script's clock lines
    /// and the longest production period still land on a date.
    /// </summary>
    public static readonly DateTime MinClock = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local), MaxClock = new(2999, 12, 31, 23, 59, 59, DateTimeKind.Local);

    private static DateTime ParseClock(string v, string option)
    {
        string[] formats = ["yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK", "yyyy-MM-dd'T'HH:mmK", "yyyy-MM-dd"];
        if (!DateTime.TryParseExact(v, formats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var t))
            throw new UsageException($"{option} takes a local date and time such as 2026-03-01T08:00:00, not '{v}'.");
        var local = t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : DateTime.SpecifyKind(t, DateTimeKind.Local);
        if (local < MinClock || local > MaxClock)
            throw new UsageException($"{option} takes a time from {MinClock:yyyy-MM-dd} to {MaxClock:yyyy-MM-dd'T'HH:mm:ss}, not '{v}'.");
        return local;
    }

    private static (int, int) ParseSize(string v, string option)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w >= MinWidth && h >= MinHeight && w <= 16384 && h <= 16384) return (w, h);
            throw new UsageException($"{option} takes a size from {MinWidth}x{MinHeight}, not '{v}'.");
        }
        throw new UsageException($"{option} takes a size such as 1280x720, not '{v}'.");
    }

    /// <summary>The smallest window the game lays out for.</summary>
    public const int MinWidth = 180, MinHeight = 320;

    private static DrawPath ParseDrawPath(string v, string source) => v.ToLowerInvariant() switch
    {
        "instanced" => DrawPath.Instanced,
        "single" => DrawPath.Single,
        _ => throw new UsageException($"{source} is 'instanced' or 'single', not '{v}'."),
    };
}

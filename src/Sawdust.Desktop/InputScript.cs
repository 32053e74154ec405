using System.Globalization;
using System.Numerics;
using Sawdust.Engine;

namespace Sawdust.Desktop;

/// <summary>
/// A bad input script: the message names the file and the line. <paramref name="unreadable"/>: the file itself could
/// not be taken (missing, unreadable, too large), rather than a line being wrong.
/// </summary>
public sealed class InputScriptException(string message, bool unreadable = false) : Exception(message)
{
    public bool unreadable { get; } = unreadable;
}

/// <summary>
/// Pointer and key events to replay, one per line:
/// <c>FRAME down X Y</c>, <c>FRAME move X Y</c>, <c>FRAME up X Y</c> (window pixels, origin top left) or
/// <c>FRAME key NAME</c> (a tap: down that frame, up the next; NAME is a <see cref="Key"/> name),
/// <c>FRAME press NAME</c> (a press and release, that frame, at the centre of the visible button whose object name or
/// label is NAME, which may hold spaces) or <c>FRAME clock +DURATION</c> (moves the local clock on: 90s, 15m, 2h, 3d or 1.02:30:00).
/// FRAME counts from 1, as the game's frame count does. <c>#</c> starts a comment; blank lines are skipped.
/// </summary>
public sealed class InputScript
{
    private readonly Entry[] _events;
    private int _next;

    private readonly record struct Entry(int frame, InputEvent e, string? press = null, TimeSpan clock = default);

    private InputScript(Entry[] events) { _events = events; }

    public int count => _events.Length;
    public int lastFrame => _events.Length == 0 ? 0 : _events[^1].frame;
    /// <summary>Whether a line moves the local clock (the host then drives the clock itself).</summary>
    public bool movesClock => _events.Any(e => e.clock != TimeSpan.Zero);

    /// <summary>The largest script read: far above any drive script, far below what would exhaust memory.</summary>
    public const int MaxBytes = 32 << 20, MaxLines = 1_000_000;

    /// <summary>A script's clock lines together move the clock at most this far, so no date runs past the calendar.</summary>
    public static readonly TimeSpan MaxClockMove = TimeSpan.FromDays(36500);

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            // Read up to the bound only: a device such as /dev/zero or a huge file never ends up in memory whole.
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
            var bytes = new MemoryStream();
            var chunk = new byte[1 << 16];
            int read;
            while (bytes.Length <= MaxBytes && (read = fs.Read(chunk, 0, chunk.Length)) > 0) bytes.Write(chunk, 0, read);
            if (bytes.Length > MaxBytes)
                throw new InputScriptException($"{path}: the input script is larger than {MaxBytes >> 20} MiB; a script is a text file of at most {MaxBytes >> 20} MiB and {MaxLines} lines.", unreadable: true);
            text = System.Text.Encoding.UTF8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot read the input script ({e.Message}).", unreadable: true);
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string fileName)
    {
        var events = new List<Entry>();
        var lines = text.Split('\n');
        if (lines.Length > MaxLines)
            throw new InputScriptException($"{fileName}: the input script has {lines.Length} lines; at most {MaxLines} are read.", unreadable: true);
        var moved = TimeSpan.Zero;
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0) continue;
            string Where() => $"{fileName}:{n + 1}";
            if (!int.TryParse(t[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw new InputScriptException($"{Where()}: '{t[0]}' is not a frame number (a whole number from 1).");
            if (t.Length < 2) throw new InputScriptException($"{Where()}: an event (down, move, up, key, press or clock) must follow the frame number.");
            switch (t[1].ToLowerInvariant())
            {
                case "down":
                case "move":
                case "up":
                {
                    if (t.Length != 4 || !TryCoord(t[2], out float x) || !TryCoord(t[3], out float y))
                        throw new InputScriptException($"{Where()}: '{t[1]}' takes two pixel coordinates: FRAME {t[1]} X Y.");
                    var p = new Vector2(x, y);
                    events.Add(new(frame, t[1].ToLowerInvariant() switch
                    {
                        "down" => InputEvent.PointerDown(p),
                        "move" => InputEvent.PointerMove(p),
                        _ => InputEvent.PointerUp(p),
                    }));
                    break;
                }
                case "key":
                {
                    if (t.Length != 3) throw new InputScriptException($"{Where()}: 'key' takes one key name: FRAME key NAME.");
                    if (!TryKey(t[2], out var key)) throw new InputScriptException($"{Where()}: '{t[2]}' is not a key name (for example Space, Escape, A, Digit1, Left, F1).");
                    if (frame == int.MaxValue) throw new InputScriptException($"{Where()}: a key tap needs the frame after it for its release; {frame} is the last frame.");
                    events.Add(new(frame, InputEvent.KeyDown(key)));
                    events.Add(new(frame + 1, InputEvent.KeyUp(key)));
                    break;
                }
                case "press":
                {
                    var name = t.Length < 3 ? "" : string.Join(' ', t[2..]);
                    if (name.Length == 0) throw new InputScriptException($"{Where()}: 'press' takes a button's name or label: FRAME press NAME.");
                    events.Add(new(frame, default, press: name));
                    break;
                }
                case "clock":
                {
                    if (t.Length != 3 || !TryDuration(t[2], out var span))
                        throw new InputScriptException($"{Where()}: 'clock' takes a positive duration such as +90s, +15m, +2h, +3d or +1.02:30:00: FRAME clock +DURATION.");
                    if (span > MaxClockMove - moved)
                        throw new InputScriptException($"{Where()}: '{t[2]}' takes the script's clock lines past {MaxClockMove.Days} days in all; the clock must stay on the calendar.");
                    moved += span;
                    events.Add(new(frame, default, clock: span));
                    break;
                }
                default:
                    throw new InputScriptException($"{Where()}: unknown event '{t[1]}' (down, move, up, key, press or clock).");
            }
        }
        // Stable: events of one frame keep the order of the file.
        return new InputScript(events.OrderBy(e => e.frame).ToArray());
    }

    /// <summary>"+90s", "+15m", "+2h", "+3d" or "+D.HH:MM:SS": a positive span the clock moves on by.</summary>
    public static bool TryDuration(string s, out TimeSpan span)
    {
        span = default;
        if (s.Length < 3 || s[0] != '+') return false;
        var body = s[1..];
        double unit = char.ToLowerInvariant(body[^1]) switch { 's' => 1, 'm' => 60, 'h' => 3600, 'd' => 86400, _ => 0 };
        if (unit > 0)
        {
            if (!double.TryParse(body[..^1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double n)) return false;
            double seconds = n * unit;
            if (!(seconds > 0) || seconds > TimeSpan.MaxValue.TotalSeconds / 2) return false;
            span = TimeSpan.FromSeconds(seconds);
        }
        else if (!body.Contains(':') || !TimeSpan.TryParse(body, CultureInfo.InvariantCulture, out span)) return false;
        return span > TimeSpan.Zero;
    }

    private static bool TryCoord(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        return name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse(name, true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    /// <summary>
    /// Queues the events of one frame (and any earlier ones not yet given) into the runtime's input, presses named
    /// buttons and moves the clock (a <see cref="ManualWallClock"/>; without one, clock lines do nothing).
    /// A named button that is not on screen throws, naming the frame and the name.
    /// </summary>
    public void Feed(int frame, Runtime rt)
    {
        while (_next < _events.Length && _events[_next].frame <= frame)
        {
            var e = _events[_next++];
            if (e.press != null)
            {
                if (Sawdust.Engine.UI.ButtonFinder.FindVisible(rt, e.press, out var at) == null)
                    throw new InputScriptException($"frame {frame}: no visible button named or labelled '{e.press}' to press.");
                rt.input.Enqueue(InputEvent.PointerDown(at));
                rt.input.Enqueue(InputEvent.PointerUp(at));
            }
            else if (e.clock != TimeSpan.Zero) (rt.clock as ManualWallClock)?.Advance(e.clock);
            else rt.input.Enqueue(e.e);
        }
    }
}

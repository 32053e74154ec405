using System.Globalization;
using System.Numerics;
using Sawdust.Engine;

namespace Sawdust.Desktop;

/// <summary>A bad line in an input script: the message names the file and the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Pointer and key events to replay, one per line:
/// <c>FRAME down X Y</c>, <c>FRAME move X Y</c>, <c>FRAME up X Y</c> (window pixels, origin top left) or
/// <c>FRAME key NAME</c> (a tap: down that frame, up the next; NAME is a <see cref="Key"/> name).
/// FRAME counts from 1, as the game's frame count does. <c>#</c> starts a comment; blank lines are skipped.
/// </summary>
public sealed class InputScript
{
    private readonly (int frame, InputEvent e)[] _events;
    private int _next;

    private InputScript((int frame, InputEvent e)[] events) { _events = events; }

    public int count => _events.Length;
    public int lastFrame => _events.Length == 0 ? 0 : _events[^1].frame;

    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot read the input script ({e.Message}).");
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string fileName)
    {
        var events = new List<(int, InputEvent)>();
        var lines = text.Split('\n');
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
            if (t.Length < 2) throw new InputScriptException($"{Where()}: an event (down, move, up or key) must follow the frame number.");
            switch (t[1].ToLowerInvariant())
            {
                case "down":
                case "move":
                case "up":
                {
                    if (t.Length != 4 || !TryCoord(t[2], out float x) || !TryCoord(t[3], out float y))
                        throw new InputScriptException($"{Where()}: '{t[1]}' takes two pixel coordinates: FRAME {t[1]} X Y.");
                    var p = new Vector2(x, y);
                    events.Add((frame, t[1].ToLowerInvariant() switch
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
                    events.Add((frame, InputEvent.KeyDown(key)));
                    events.Add((frame + 1, InputEvent.KeyUp(key)));
                    break;
                }
                default:
                    throw new InputScriptException($"{Where()}: unknown event '{t[1]}' (down, move, up or key).");
            }
        }
        // Stable: events of one frame keep the order of the file.
        return new InputScript(events.OrderBy(e => e.Item1).ToArray());
    }

    private static bool TryCoord(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        return name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse(name, true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    /// <summary>Queues the events of one frame (and any earlier ones not yet given).</summary>
    public void Feed(int frame, InputState input)
    {
        while (_next < _events.Length && _events[_next].frame <= frame) input.Enqueue(_events[_next++].e);
    }
}

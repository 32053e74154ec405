/*
 * Translates engine keys to Raylib keys through one switch, and runs every engine key through it
 * once to build the shared table of pairs, so a new key joins the table by gaining a switch arm.
 */
using Raylib_cs;
using Sawdust.Engine;

namespace Sawdust.Desktop;

/// <summary>The engine's keys and the Raylib keys they read.</summary>
internal static class KeyMap
{
    public static readonly (Key key, KeyboardKey raylib)[] All = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            var r = ToRaylib(k);
            // A key that falls to the switch's default arm is left out of the table with a
            // warning, and start-up goes on.
            if (r == KeyboardKey.Null) Log.Warn($"[Input] Key {k} has no Raylib key; it will never be pressed.");
            else list.Add((k, r));
        }
        return list.ToArray();
    }

    /// <summary>
    /// The ranges map by offset, so both enums must keep these runs consecutive and in the same
    /// order: Digit3 is Zero + 3, which is Three.
    /// </summary>
    public static KeyboardKey ToRaylib(Key k) => k switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (k - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Minus => KeyboardKey.Minus,
        Key.Equal => KeyboardKey.Equal,
        _ => KeyboardKey.Null,
    };
}

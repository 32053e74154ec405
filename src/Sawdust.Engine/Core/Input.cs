using System.Numerics;

namespace Sawdust.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal,
}

/// <summary>One input event as the host or a script reports it.</summary>
public readonly record struct InputEvent(InputEventKind kind, Vector2 position, Key key)
{
    public static InputEvent PointerDown(Vector2 p) => new(InputEventKind.PointerDown, p, Key.None);
    public static InputEvent PointerMove(Vector2 p) => new(InputEventKind.PointerMove, p, Key.None);
    public static InputEvent PointerUp(Vector2 p) => new(InputEventKind.PointerUp, p, Key.None);
    public static InputEvent KeyDown(Key k) => new(InputEventKind.KeyDown, default, k);
    public static InputEvent KeyUp(Key k) => new(InputEventKind.KeyUp, default, k);
}

public enum InputEventKind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp }

/// <summary>
/// The input of one frame: events queue up between frames and are folded into a snapshot
/// at the start of each frame, so a press and release between two frames still counts as down.
/// One pointer only: the mouse plays the finger.
/// </summary>
public sealed class InputState
{
    private readonly List<InputEvent> _queue = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 pointerPosition { get; private set; }
    /// <summary>Whether more than one touch may steer at once (one pointer only on the desktop).</summary>
    public bool multiTouchEnabled { get; set; }
    public bool pointerHeld { get; private set; }
    public bool pointerDown { get; private set; }
    public bool pointerUp { get; private set; }
    /// <summary>Where the pointer went down this frame, when it did.</summary>
    public Vector2 pointerDownPosition { get; private set; }

    public void Enqueue(InputEvent e)
    {
        lock (_queue) _queue.Add(e);
    }

    internal void Snapshot()
    {
        _down.Clear();
        _up.Clear();
        pointerDown = false;
        pointerUp = false;
        InputEvent[] events;
        lock (_queue)
        {
            if (_queue.Count == 0) return;
            events = _queue.ToArray();
            _queue.Clear();
        }
        foreach (var e in events)
        {
            switch (e.kind)
            {
                case InputEventKind.PointerDown:
                    pointerPosition = e.position;
                    if (!pointerHeld) { pointerDown = true; pointerDownPosition = e.position; }
                    pointerHeld = true;
                    break;
                case InputEventKind.PointerMove:
                    pointerPosition = e.position;
                    break;
                case InputEventKind.PointerUp:
                    pointerPosition = e.position;
                    if (pointerHeld) pointerUp = true;
                    pointerHeld = false;
                    break;
                case InputEventKind.KeyDown:
                    if (_held.Add(e.key)) _down.Add(e.key);
                    break;
                case InputEventKind.KeyUp:
                    if (_held.Remove(e.key)) _up.Add(e.key);
                    break;
            }
        }
    }

    public bool GetKey(Key k) => _held.Contains(k) || _down.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool anyKeyDown => _down.Count > 0 || pointerDown;
}

/// <summary>Shortcut to the current runtime's input snapshot.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.input;
    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 mousePosition => S.pointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && S.pointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.pointerDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.pointerUp;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool multiTouchEnabled { get => S.multiTouchEnabled; set => S.multiTouchEnabled = value; }
}

/// <summary>Window size in pixels; the host keeps it current.</summary>
public sealed class ScreenState
{
    public int width { get; set; } = 540;
    public int height { get; set; } = 960;
    public bool sleepAllowed { get; set; } = true;
}

public static class Screen
{
    public static int width => Runtime.Current.screen.width;
    public static int height => Runtime.Current.screen.height;
    /// <summary>False keeps the display awake.</summary>
    public static bool sleepAllowed { get => Runtime.Current.screen.sleepAllowed; set => Runtime.Current.screen.sleepAllowed = value; }
}

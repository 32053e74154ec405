using System.Numerics;

namespace Sawdust.Engine.UI;

/// <summary>What a pointer handler is told. Positions are window pixels, origin top left.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    /// <summary>Movement since the last drag event.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The object whose graphic the pointer went down on.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object that handles the press (down, or click when nothing nearer takes the down).</summary>
    public GameObject? pointerPress;
    /// <summary>The object that handles dragging for this press.</summary>
    public GameObject? pointerDrag;
    /// <summary>The object under the pointer now.</summary>
    public GameObject? pointerCurrent;
    public bool dragging;
    /// <summary>A release over the pressed object will click (cleared when a drag takes over).</summary>
    public bool eligibleForClick;

    internal void Reset()
    {
        delta = default;
        rawPointerPress = pointerPress = pointerDrag = null;
        dragging = false;
        eligibleForClick = false;
    }
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// The one pointer of the scene against the widgets: each frame (once, early: the canvases' Update asks for it, and
/// so does the first question about it) it hit-tests the pointer top-down against raycast targets and sends down, up,
/// click and drag events to the nearest object above the hit that handles them. A click is a down and an up that reach
/// the same handler with no drag taken over in between.
/// </summary>
public sealed class EventSystem : ISceneService
{
    private Scene _scene = null!;
    private readonly PointerEventData _data = new();
    private int _processedFrame = -1;
    private int _overFrame = -1;
    private bool _overUI;
    private bool _pressActive;
    private Vector2 _lastPosition;

    /// <summary>Window pixels the pointer must travel from the press before a drag begins.</summary>
    public float dragThreshold = 10f;

    public static EventSystem current => Runtime.Current.scene.services.Get<EventSystem>();

    public void Attach(Scene scene) { _scene = scene; }

    private UiSystem Ui => _scene.services.Get<UiSystem>();

    /// <summary>The pointer is over a widget that takes hits, this frame.</summary>
    public bool IsPointerOverUI
    {
        get
        {
            Process();
            if (_overFrame != _scene.runtime.time.frameCount)
            {
                var ui = Ui;
                ui.PrepareFrame();
                var hit = ui.Raycast(_scene.runtime.input.pointerPosition);
                _overUI = hit != null;
                _data.pointerCurrent = hit?.gameObject;
                _overFrame = _scene.runtime.time.frameCount;
            }
            return _overUI;
        }
    }

    /// <summary>The current (or last) press began on a widget.</summary>
    public bool pressStartedOverUI { get; private set; }

    /// <summary>A press is held on some handler.</summary>
    public bool isPressing => _pressActive;

    public bool isDragging => _data.dragging;

    /// <summary>The state of the current press.</summary>
    public PointerEventData pointer => _data;

    /// <summary>The topmost raycast target at a window pixel, laid out and listed first.</summary>
    public Graphic? RaycastAt(Vector2 screen)
    {
        var ui = Ui;
        ui.PrepareFrame();
        return ui.Raycast(screen);
    }

    /// <summary>Runs this frame's pointer events (only the first call in a frame does anything).</summary>
    public void Process()
    {
        var rt = _scene.runtime;
        int frame = rt.time.frameCount;
        if (_processedFrame == frame) return;
        _processedFrame = frame;
        var input = rt.input;
        if (!input.pointerDown && !input.pointerUp && !input.pointerHeld && !_pressActive) return;

        var ui = Ui;
        ui.PrepareFrame();
        var pos = input.pointerPosition;
        if (input.pointerDown)
        {
            if (_pressActive) Release(_lastPosition, ui);
            Press(input.pointerDownPosition, ui);
        }
        if (_pressActive) Move(pos);
        if (input.pointerUp && _pressActive) Release(pos, ui);

        var hit = ui.Raycast(pos);
        _data.pointerCurrent = hit?.gameObject;
        _overUI = hit != null;
        _overFrame = frame;
    }

    private void Press(Vector2 p, UiSystem ui)
    {
        _data.Reset();
        _data.position = p;
        _data.pressPosition = p;
        _data.eligibleForClick = true;
        _lastPosition = p;
        _pressActive = true;
        var go = ui.Raycast(p)?.gameObject;
        pressStartedOverUI = go != null;
        _data.rawPointerPress = go;
        _data.pointerCurrent = go;
        if (go == null) return;
        var down = ExecuteHierarchy<IPointerDownHandler>(go, _data, static (h, d) => h.OnPointerDown(d));
        _data.pointerPress = down ?? GetEventHandler<IPointerClickHandler>(go);
        _data.pointerDrag = GetEventHandler<IDragHandler>(go) ?? GetEventHandler<IBeginDragHandler>(go);
    }

    private void Move(Vector2 pos)
    {
        var drag = _data.pointerDrag;
        if (drag == null || !Alive(drag)) { _lastPosition = pos; return; }
        if (!_data.dragging && Vector2.Distance(pos, _data.pressPosition) >= dragThreshold)
        {
            _data.dragging = true;
            _data.position = pos;
            _data.delta = pos - _lastPosition;
            Execute<IBeginDragHandler>(drag, _data, static (h, d) => h.OnBeginDrag(d));
            if (_data.pointerPress != null && _data.pointerPress != drag)
            {
                Execute<IPointerUpHandler>(_data.pointerPress, _data, static (h, d) => h.OnPointerUp(d));
                _data.pointerPress = null;
            }
            _data.eligibleForClick = false;
        }
        if (_data.dragging && pos != _lastPosition)
        {
            _data.delta = pos - _lastPosition;
            _data.position = pos;
            Execute<IDragHandler>(drag, _data, static (h, d) => h.OnDrag(d));
        }
        _lastPosition = pos;
    }

    private void Release(Vector2 p, UiSystem ui)
    {
        _data.position = p;
        _pressActive = false;
        var press = _data.pointerPress;
        var go = ui.Raycast(p)?.gameObject;
        if (press != null && Alive(press))
        {
            Execute<IPointerUpHandler>(press, _data, static (h, d) => h.OnPointerUp(d));
            var clickHandler = go == null ? null : GetEventHandler<IPointerClickHandler>(go);
            if (_data.eligibleForClick && clickHandler == press)
                Execute<IPointerClickHandler>(press, _data, static (h, d) => h.OnPointerClick(d));
        }
        if (_data.dragging && _data.pointerDrag != null && Alive(_data.pointerDrag))
            Execute<IEndDragHandler>(_data.pointerDrag, _data, static (h, d) => h.OnEndDrag(d));
        _data.pointerPress = null;
        _data.pointerDrag = null;
        _data.dragging = false;
        _data.eligibleForClick = false;
    }

    /// <summary>A held button shows its pressed look while the pointer stays over it.</summary>
    internal bool IsPressedLook(Button b)
    {
        if (!_pressActive || !b.isPressed || _data.pointerPress != b.gameObject) return false;
        var cur = _data.pointerCurrent;
        return cur != null && cur.transform.IsChildOf(b.transform);
    }

    private static bool Alive(GameObject go) => !go.IsDestroyed && go.activeInHierarchy;

    // ---- sending events ---------------------------------------------------------

    /// <summary>Calls every live handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (!Alive(go)) return false;
        bool any = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !IsLive(comps[i])) continue;
            call(h, data);
            any = true;
        }
        return any;
    }

    /// <summary>Sends to the nearest object at or above <paramref name="start"/> that handles T; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with a live handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject start) where T : class, IEventSystemHandler
    {
        for (Transform? t = start.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return t.gameObject;
        }
        return null;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}

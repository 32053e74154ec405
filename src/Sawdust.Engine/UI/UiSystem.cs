using System.Numerics;

namespace Sawdust.Engine.UI;

/// <summary>One graphic to draw, with what its ancestors add: group alpha, a press or disabled tint, a clip.</summary>
public struct UiDrawItem
{
    public Graphic graphic;
    /// <summary>Product of the canvas groups above.</summary>
    public float alpha;
    /// <summary>Multiplies the colour (a held or disabled button).</summary>
    public Color tint;
    /// <summary>Index of the clip rectangle in window pixels, or -1.</summary>
    public int clip;
    /// <summary>Draw-only scale about <see cref="pressPivot"/> (a held button); 1 for none.</summary>
    public float pressScale;
    /// <summary>Window pixel the press scale is about.</summary>
    public Vector2 pressPivot;
    /// <summary>The pointer may hit it.</summary>
    public bool raycast;
}

/// <summary>A canvas's graphics in drawing order, rebuilt before each draw and each hit test.</summary>
public sealed class UiDrawList
{
    private UiDrawItem[] _items = new UiDrawItem[32];
    private readonly List<Rect> _clips = new();

    public int Count { get; private set; }
    public ref readonly UiDrawItem this[int index] => ref _items[index];
    /// <summary>A clip rectangle in window pixels: x, y is its top left corner.</summary>
    public Rect GetClip(int index) => _clips[index];
    public int clipCount => _clips.Count;

    internal void Clear() { Array.Clear(_items, 0, Count); Count = 0; _clips.Clear(); }

    internal void Add(in UiDrawItem item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
    }

    internal int AddClip(Rect r) { _clips.Add(r); return _clips.Count - 1; }
}

/// <summary>
/// The scene's canvases and layouts. <see cref="PrepareFrame"/> fits canvases to the window, settles layouts whose
/// inputs changed and lists what each canvas draws; the pointer and the window's renderer call it.
/// </summary>
public sealed class UiSystem : ISceneService
{
    private Scene _scene = null!;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _order = new();
    private readonly List<LayoutController> _layouts = new();
    private bool _layoutsSorted = true;
    private bool _orderDirty = true;
    private long _registrations;

    /// <summary>Layout rebuilds so far (a settled tree adds none).</summary>
    internal int layoutRebuilds;

    public void Attach(Scene scene) { _scene = scene; }

    /// <summary>Canvases in drawing order after <see cref="PrepareFrame"/>: world canvases first, then screen canvases by sorting order.</summary>
    public IReadOnlyList<Canvas> drawOrder => _order;

    internal void Add(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.registration = ++_registrations;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Remove(Canvas c)
    {
        if (_canvases.Remove(c)) _orderDirty = true;
        c.drawList.Clear();
    }

    internal void SortingChanged() => _orderDirty = true;

    internal void AddLayout(LayoutController l)
    {
        if (_layouts.Contains(l)) return;
        _layouts.Add(l);
        _layoutsSorted = false;
    }

    internal void RemoveLayout(LayoutController l) => _layouts.Remove(l);

    private int _tickedFrame = -1;

    /// <summary>Once a frame, early: fits the canvases to the window and settles the layouts.</summary>
    internal void Tick()
    {
        int frame = _scene.runtime.time.frameCount;
        if (_tickedFrame == frame) return;
        _tickedFrame = frame;
        var screen = _scene.runtime.screen;
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].Prepare(screen);
        SettleLayouts(null);
    }

    /// <summary>Fits, lays out and lists everything for a draw or a hit test.</summary>
    public void PrepareFrame()
    {
        var screen = _scene.runtime.screen;
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].Prepare(screen);
        SettleLayouts(null);
        SortCanvases();
        var es = _scene.services.Get<EventSystem>();
        for (int i = 0; i < _order.Count; i++) BuildDrawList(_order[i], es);
    }

    // ---- layouts ----------------------------------------------------------

    private void SortLayouts()
    {
        if (_layoutsSorted) return;
        // Parents before children; on one object the fitter (which sizes it) before the group (which fills it).
        _layouts.Sort((a, b) =>
        {
            int c = a.depth.CompareTo(b.depth);
            if (c != 0) return c;
            return (a is ContentSizeFitter ? 0 : 1).CompareTo(b is ContentSizeFitter ? 0 : 1);
        });
        _layoutsSorted = true;
    }

    /// <summary>Rebuilds the layouts under <paramref name="forced"/> (if any) and then every layout whose inputs changed, until settled.</summary>
    internal void RebuildLayouts(RectTransform forced) => SettleLayouts(forced);

    private void SettleLayouts(RectTransform? forced)
    {
        if (_layouts.Count == 0) return;
        _layoutsSorted = false; // depths change with re-parenting; sorting a few items is cheap
        SortLayouts();
        for (int pass = 0; pass < 8; pass++)
        {
            bool any = false;
            for (int i = 0; i < _layouts.Count; i++)
            {
                var l = _layouts[i];
                if (!l.isActiveAndEnabled) continue;
                bool force = pass == 0 && forced != null && l.transform.IsChildOf(forced);
                if (l.RebuildIfChanged(force)) { any = true; layoutRebuilds++; }
            }
            if (!any) break;
        }
    }

    // ---- order --------------------------------------------------------------

    private void SortCanvases()
    {
        bool anyWorld = false;
        if (_orderDirty)
        {
            _order.Clear();
            foreach (var c in _canvases)
                if (c.isRootCanvas || c.overrideSorting) _order.Add(c);
            _orderDirty = false;
        }
        foreach (var c in _order) anyWorld |= c.rootCanvas.renderMode == RenderMode.WorldSpace;
        if (_order.Count < 2) return;
        if (anyWorld) foreach (var c in _order) c.sortDistance = c.rootCanvas.renderMode == RenderMode.WorldSpace ? c.CameraDistance() : 0;
        _order.Sort(static (a, b) =>
        {
            bool wa = a.rootCanvas.renderMode == RenderMode.WorldSpace, wb = b.rootCanvas.renderMode == RenderMode.WorldSpace;
            if (wa != wb) return wa ? -1 : 1;
            int c = a.sortingOrder.CompareTo(b.sortingOrder);
            if (c != 0) return c;
            if (wa) { c = b.sortDistance.CompareTo(a.sortDistance); if (c != 0) return c; }
            return a.registration.CompareTo(b.registration);
        });
    }

    // ---- draw lists -----------------------------------------------------------

    private struct WalkState
    {
        public float alpha;
        public bool blocks;
        public bool interactable;
        public int clip;
        public Rect clipRect;
        public Color tint;
        public float pressScale;
        public Vector2 pressPivot;
    }

    private void BuildDrawList(Canvas canvas, EventSystem es)
    {
        var list = canvas.drawList;
        list.Clear();
        var state = new WalkState { alpha = 1, blocks = true, interactable = true, clip = -1, tint = Color.white, pressScale = 1 };
        if (!canvas.isRootCanvas)
        {
            // A nested canvas still takes the groups above it.
            for (var t = canvas.transform.parent; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g == null || !g.enabled) continue;
                state.alpha *= g.alpha;
                state.blocks &= g.blocksRaycasts;
                state.interactable &= g.interactable;
                if (g.ignoreParentGroups) break;
            }
        }
        Walk(canvas, canvas.transform, state, list, es);
    }

    private static void Walk(Canvas canvas, Transform t, WalkState s, UiDrawList list, EventSystem es)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        Graphic? graphic = null;
        RectMask? mask = null;
        Button? button = null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic g when graphic == null && g.enabled: graphic = g; break;
                case CanvasGroup cg when cg.enabled:
                    if (cg.ignoreParentGroups) { s.alpha = cg.alpha; s.blocks = cg.blocksRaycasts; s.interactable = cg.interactable; }
                    else { s.alpha *= cg.alpha; s.blocks &= cg.blocksRaycasts; s.interactable &= cg.interactable; }
                    break;
                case RectMask m when m.enabled: mask = m; break;
                case Button b when b.enabled: button = b; break;
                case Canvas c when c != canvas && c.overrideSorting && c.enabled: return; // drawn in its own slot
            }
        }
        if (button != null)
        {
            if (!button.interactable || !s.interactable) s.tint *= button.disabledColor;
            else if (es.IsPressedLook(button))
            {
                s.tint *= button.pressedColor;
                if (button.pressedScale != 1f)
                {
                    s.pressScale *= button.pressedScale;
                    s.pressPivot = button.rectTransform.GetScreenCenter();
                }
            }
        }
        if (graphic != null)
            list.Add(new UiDrawItem
            {
                graphic = graphic, alpha = s.alpha, tint = s.tint, clip = s.clip,
                pressScale = s.pressScale, pressPivot = s.pressPivot, raycast = graphic.raycastTarget && s.blocks,
            });
        if (mask != null && t is RectTransform mrt)
        {
            var box = ScreenBox(mrt);
            if (s.clip >= 0) box = box.Intersect(s.clipRect);
            s.clipRect = box;
            s.clip = list.AddClip(box);
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Walk(canvas, kids[i], s, list, es);
    }

    /// <summary>The window-pixel box around a widget (its clip when it masks).</summary>
    internal static Rect ScreenBox(RectTransform rt) => rt.GetScreenRect(out var box) ? box : default;

    // ---- hit testing ----------------------------------------------------------

    /// <summary>The topmost graphic the pointer can hit at a window pixel, from the lists of the last <see cref="PrepareFrame"/>.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        Span<Vector2> q = stackalloc Vector2[4];
        for (int ci = _order.Count - 1; ci >= 0; ci--)
        {
            var canvas = _order[ci];
            var root = canvas.rootCanvas;
            if (root.renderMode == RenderMode.WorldSpace && !root.worldPointer) continue;
            var list = canvas.drawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                ref readonly var item = ref list[i];
                if (!item.raycast) continue;
                if (item.clip >= 0 && !list.GetClip(item.clip).Contains(screen)) continue;
                var rt = item.graphic.rectTransform;
                if (!rt.GetScreenCorners(q)) continue;
                if (InsideQuad(screen, q)) return item.graphic;
            }
        }
        return null;
    }

    /// <summary>Whether a point lies inside a convex quad given corner by corner (either winding).</summary>
    internal static bool InsideQuad(Vector2 p, ReadOnlySpan<Vector2> q)
    {
        float area = (q[2].X - q[0].X) * (q[3].Y - q[1].Y) - (q[3].X - q[1].X) * (q[2].Y - q[0].Y);
        if (MathF.Abs(area) < 1e-6f) return false;
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) & 3];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-4f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}

using System.Numerics;

namespace Sawdust.Engine.UI;

/// <summary>
/// A widget's rectangle inside its parent rectangle: anchors (0..1 of the parent), a pivot (0..1 of itself),
/// the anchored position of the pivot from the anchor point, and the size beyond the anchors' span.
/// Units are reference pixels, Y up. Scale and rotation are the transform's own (only the Z turn matters on a canvas).
/// The rectangle is worked out when a field or the parent's rectangle changes, never per frame; the result also
/// places the transform's local position, so <see cref="Transform.position"/> and the world matrix agree with it.
/// Moving the local position directly (a tween, say) is folded back into the anchored position.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);
    private Rect _rect = new(-50, -50, 100, 100);
    private Vector2 _placedLocal;
    private bool _placed;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Changed(); } }

    public Vector2 anchoredPosition
    {
        get { FoldMoves(); return _anchoredPosition; }
        set { FoldMoves(); if (_anchoredPosition == value) return; _anchoredPosition = value; Changed(); }
    }

    /// <summary>The lower left corner's offset from the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            FoldMoves();
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>The upper right corner's offset from the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            FoldMoves();
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in this transform's own space (the pivot is the origin).</summary>
    public Rect rect => _rect;

    /// <summary>Grows with every change of the rectangle or of its own fields.</summary>
    public int rectVersion { get; private set; }

    public RectTransform() { }

    /// <summary>Makes a widget object (pass a parent, or null for a root such as a canvas).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var rt = new RectTransform();
        _ = new GameObject(name, rt, parent);
        return rt;
    }

    /// <summary>Sets anchors, pivot, position and size at once, working the rectangle out only once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        FoldMoves();
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        Changed();
    }

    /// <summary>Stretches over the whole parent with the given insets (left, right, top, bottom).</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f), new Vector2(-(left + right), -(top + bottom)));

    /// <summary>Makes the rectangle this size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize();
        var sd = _sizeDelta;
        float span = parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent and sits at an inset from it with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        FoldMoves();
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        if (axis == 0) { _anchorMin.X = anchor; _anchorMax.X = anchor; _sizeDelta.X = size; }
        else { _anchorMin.Y = anchor; _anchorMax.Y = anchor; _sizeDelta.Y = size; }
        float p = _pivot[axis];
        float pos = end ? -inset - size * (1 - p) : inset + size * p;
        if (axis == 0) _anchoredPosition.X = pos; else _anchoredPosition.Y = pos;
        Changed();
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p._rect.size : Vector2.Zero;

    /// <summary>Corners in this transform's space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = _rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The root canvas this widget is drawn by, if any.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>Corners in window pixels (origin top left), in the order of <see cref="GetLocalCorners"/>. False when off camera.</summary>
    public bool GetScreenCorners(Span<Vector2> corners)
    {
        var c = canvas;
        if (c == null) return false;
        Span<Vector3> w = stackalloc Vector3[4];
        GetWorldCorners(w);
        bool ok = true;
        for (int i = 0; i < 4; i++) ok &= c.WorldToScreen(w[i], out corners[i]);
        return ok;
    }

    /// <summary>The window-pixel box (origin top left) around a rectangle given in this transform's space. False when off camera.</summary>
    public bool GetScreenRect(Rect inputLocal, out Rect screen)
    {
        screen = default;
        var c = canvas;
        if (c == null) return false;
        var m = localToWorldMatrix;
        Span<Vector3> local = [
            new(inputLocal.xMin, inputLocal.yMin, 0), new(inputLocal.xMin, inputLocal.yMax, 0),
            new(inputLocal.xMax, inputLocal.yMax, 0), new(inputLocal.xMax, inputLocal.yMin, 0)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in local)
        {
            if (!c.WorldToScreen(Vector3.Transform(p, m), out var s)) return false;
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        screen = Rect.MinMax(min, max);
        return true;
    }

    /// <summary>The window-pixel box (origin top left) around the rectangle. False when off camera.</summary>
    public bool GetScreenRect(out Rect screen) => GetScreenRect(_rect, out screen);

    /// <summary>The centre of the rectangle in window pixels (origin top left).</summary>
    public Vector2 GetScreenCenter()
    {
        var c = canvas;
        if (c == null) return default;
        c.WorldToScreen(TransformPoint(new Vector3(_rect.center, 0)), out var s);
        return s;
    }

    /// <summary>Converts a window pixel (origin top left) to a point in this transform's space. False when the point misses its plane.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        var c = canvas;
        if (c == null) return false;
        if (!c.ScreenToWorldOnPlane(screen, this, out var world)) return false;
        var l = InverseTransformPoint(world);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>The pivot in window pixels (origin top left).</summary>
    public Vector2 GetScreenPosition()
    {
        var c = canvas;
        if (c == null) return default;
        c.WorldToScreen(position, out var s);
        return s;
    }

    /// <summary>Moves the pivot to a window pixel (origin top left), on the parent's plane; an item flying to a counter, say.</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        var c = canvas;
        var plane = parent ?? this;
        if (c == null || !c.ScreenToWorldOnPlane(screen, plane, out var world)) return;
        position = new Vector3(world.X, world.Y, world.Z);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocalPoint(screen, out var l) && _rect.Contains(l);

    // ---- keeping the rectangle current --------------------------------

    private void FoldMoves()
    {
        if (!_placed) return;
        var lp = localPosition;
        if (lp.X == _placedLocal.X && lp.Y == _placedLocal.Y) return;
        _anchoredPosition += new Vector2(lp.X, lp.Y) - _placedLocal;
        _placedLocal = new Vector2(lp.X, lp.Y);
    }

    private void Changed()
    {
        rectVersion++;
        Recalculate();
    }

    protected override void OnParentChanged()
    {
        var lp = localPosition;
        if (parent is RectTransform p && (lp.X != _placedLocal.X || lp.Y != _placedLocal.Y))
        {
            // The world pose was kept: keep the pivot where the transform put it.
            var pr = p._rect;
            var aMin = pr.PointAt(_anchorMin);
            var aMax = pr.PointAt(_anchorMax);
            _anchoredPosition = new Vector2(lp.X, lp.Y) - (aMin + (aMax - aMin) * _pivot);
            _placedLocal = new Vector2(lp.X, lp.Y);
            _placed = true;
        }
        rectVersion++;
        Recalculate();
        (parent as RectTransform)?.ChildrenChanged();
    }

    protected override void OnChildrenReordered() => ChildrenChanged();

    /// <summary>Grows when children are added, removed or reordered (layouts compare it).</summary>
    public int childrenVersion { get; private set; }

    internal void ChildrenChanged() => childrenVersion++;

    private void Recalculate()
    {
        FoldMoves();
        Vector2 size;
        if (parent is RectTransform p)
        {
            var pr = p._rect;
            var aMin = pr.PointAt(_anchorMin);
            var aMax = pr.PointAt(_anchorMax);
            size = aMax - aMin + _sizeDelta;
            var pos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
            _placed = true;
            _placedLocal = pos;
            var lp = localPosition;
            if (lp.X != pos.X || lp.Y != pos.Y) localPosition = new Vector3(pos.X, pos.Y, lp.Z);
        }
        else
        {
            size = _sizeDelta;
            _placed = false;
        }
        var r = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (r == _rect) return;
        _rect = r;
        rectVersion++;
        var kids = children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform k) k.Recalculate();
    }
}

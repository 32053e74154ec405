using System.Numerics;

namespace Sawdust.Engine.UI;

/// <summary>
/// Drags a content rectangle inside a viewport (usually with a <see cref="RectMask"/>), with inertia after a release
/// and an elastic pull back past the edges. The content follows the finger from the press point.
/// The content is expected to be a child of the viewport; positions are the viewport's reference pixels.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    /// <summary>The visible area; the scroll rect's own rectangle when null.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Time to settle back inside the edges (Elastic).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Speed of the content in reference pixels per second.</summary>
    public Vector2 velocity;
    public bool isDragging { get; private set; }

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content moved.</summary>
    public event Action<Vector2>? onValueChanged;

    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    // ---- bounds -------------------------------------------------------------

    /// <summary>The content's box in the viewport's space, grown to the viewport's size where smaller (about its pivot).</summary>
    public Rect GetContentBounds()
    {
        if (content == null) return default;
        Span<Vector3> c = stackalloc Vector3[4];
        content.GetWorldCorners(c);
        var view = viewRect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(c[i]);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var viewSize = view.rect.size;
        var size = max - min;
        var excess = viewSize - size;
        if (excess.X > 0) { min.X -= excess.X * content.pivot.X; max.X += excess.X * (1 - content.pivot.X); }
        if (excess.Y > 0) { min.Y -= excess.Y * content.pivot.Y; max.Y += excess.Y * (1 - content.pivot.Y); }
        return Rect.MinMax(min, max);
    }

    /// <summary>How far the content would have to move to be back inside the edges after moving by <paramref name="delta"/>.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted || content == null) return offset;
        var b = GetContentBounds();
        var view = viewRect.rect;
        var min = b.min + delta;
        var max = b.max + delta;
        if (horizontal)
        {
            if (min.X > view.xMin) offset.X = view.xMin - min.X;
            else if (max.X < view.xMax) offset.X = view.xMax - max.X;
        }
        if (vertical)
        {
            if (max.Y < view.yMax) offset.Y = view.yMax - max.Y;
            else if (min.Y > view.yMin) offset.Y = view.yMin - min.Y;
        }
        return offset;
    }

    // ---- normalised position ------------------------------------------------

    /// <summary>0..1 on each axis: 0 shows the left / bottom end, 1 the right / top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        var b = GetContentBounds();
        var view = viewRect.rect;
        float hidden = b.size[axis] - view.size[axis];
        if (hidden <= 0.001f) return view.min[axis] > b.min[axis] + 0.001f ? 1 : 0;
        return (view.min[axis] - b.min[axis]) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        var b = GetContentBounds();
        var view = viewRect.rect;
        float hidden = b.size[axis] - view.size[axis];
        float targetMin = view.min[axis] - value * hidden;
        float d = targetMin - b.min[axis];
        if (MathF.Abs(d) < 1e-4f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += d; else p.Y += d;
        content.anchoredPosition = p;
        onValueChanged?.Invoke(normalizedPosition);
    }

    /// <summary>Stops gliding and any drag in progress.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    // ---- dragging ---------------------------------------------------------------

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null || !isActiveAndEnabled) return;
        if (!viewRect.ScreenPointToLocalPoint(e.pressPosition, out _pointerStart)) return;
        _contentStart = content.anchoredPosition;
        velocity = Vector2.Zero;
        isDragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isDragging || content == null) return;
        if (!viewRect.ScreenPointToLocalPoint(e.position, out var local)) return;
        var pos = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(pos - content.anchoredPosition);
        if (movementType == MovementType.Clamped) pos += offset;
        else if (movementType == MovementType.Elastic)
        {
            var view = viewRect.rect;
            // Back to the edge, then out again by a share of the overstretch that shrinks as it grows.
            if (offset.X != 0) pos.X += offset.X - RubberDelta(offset.X, view.width);
            if (offset.Y != 0) pos.Y += offset.Y - RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e) => isDragging = false;

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentPosition(Vector2 pos)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) pos.X = cur.X;
        if (!vertical) pos.Y = cur.Y;
        if (pos == cur) return;
        content.anchoredPosition = pos;
        onValueChanged?.Invoke(normalizedPosition);
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = gameObject.scene.runtime.time.unscaledDeltaTime;
        if (dt <= 0) return;
        if (!isDragging)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                var pos = content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float v = velocity[axis];
                    float p = pos[axis];
                    if (movementType == MovementType.Elastic && offset[axis] != 0)
                    {
                        p = SmoothDamp(p, p + offset[axis], ref v, elasticity, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        if (MathF.Abs(offset[axis]) < 0.05f) { p += offset[axis]; v = 0; }
                    }
                    else if (inertia)
                    {
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { velocity.X = v; pos.X = p; } else { velocity.Y = v; pos.Y = p; }
                }
                if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.anchoredPosition);
                SetContentPosition(pos);
            }
        }
        var now = content.anchoredPosition;
        if (isDragging && inertia && _hasPrev)
        {
            var v = (now - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, v, MathF.Min(1, dt * 10));
        }
        _prevPosition = now;
        _hasPrev = true;
    }

    /// <summary>A critically damped approach to a target (the usual spring smoothing).</summary>
    internal static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target) { output = target; speed = 0; }
        return output;
    }
}

/// <summary>
/// A list of panels (the scroll content's active children, in order) that comes to rest with one panel centred in
/// the viewport: after a drag it snaps to the nearest panel (a flick moves one panel on), and <see cref="GoTo"/>
/// moves to a panel. Sits beside a <see cref="ScrollRect"/>, scrolling along its enabled axis.
/// </summary>
public sealed class SnapList : Behaviour, IBeginDragHandler, IEndDragHandler
{
    private ScrollRect? _scroll;
    private bool _snapping;
    private Vector2 _target;
    private int _dragStartIndex;
    private bool _reported;

    /// <summary>How fast the list closes on its panel (share of the gap per second, exponentially).</summary>
    public float snapRate = 14f;
    /// <summary>A release faster than this (reference pixels per second) moves on by one panel.</summary>
    public float flickSpeed = 500f;

    public int selectedIndex { get; private set; }
    public bool isSnapping => _snapping;

    /// <summary>Raised with the new panel's index when the selection changes, and once for the first selection.</summary>
    public event Action<int>? OnSelectionChanged;

    public ScrollRect scrollRect => _scroll ??= GetComponent<ScrollRect>() ?? throw new InvalidOperationException($"{name}: a snap list needs a ScrollRect beside it.");

    private bool horizontalAxis => scrollRect.horizontal;
    private int axis => horizontalAxis ? 0 : 1;

    public int panelCount
    {
        get
        {
            var c = scrollRect.content;
            if (c == null) return 0;
            int n = 0;
            foreach (var k in c.children) if (IsPanel(k)) n++;
            return n;
        }
    }

    private static bool IsPanel(Transform t) => t is RectTransform && t.gameObject.activeSelf && !t.gameObject.IsDestroyed;

    public RectTransform? GetPanel(int index)
    {
        var c = scrollRect.content;
        if (c == null || index < 0) return null;
        foreach (var k in c.children)
            if (IsPanel(k) && index-- == 0) return (RectTransform)k;
        return null;
    }

    /// <summary>Moves the list to a panel (clamped to the panels there are), animated or at once.</summary>
    public void GoTo(int index, bool animate = true)
    {
        var content = scrollRect.content;
        if (content == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        int n = panelCount;
        if (n == 0) return;
        index = Math.Clamp(index, 0, n - 1);
        _target = TargetFor(index);
        scrollRect.StopMovement();
        if (animate) _snapping = true;
        else
        {
            _snapping = false;
            content.anchoredPosition = _target;
        }
        Select(index);
    }

    private void Select(int index)
    {
        // The first selection is reported even when it is panel 0, so listeners always hear where the list starts.
        if (index == selectedIndex && _reported) return;
        _reported = true;
        selectedIndex = index;
        OnSelectionChanged?.Invoke(index);
    }

    /// <summary>Distance along the scroll axis from the viewport's centre to a panel's centre.</summary>
    private float OffsetFromCentre(RectTransform panel)
    {
        var view = scrollRect.viewRect;
        var p = view.InverseTransformPoint(panel.TransformPoint(new Vector3(panel.rect.center, 0)));
        return p[axis] - view.rect.center[axis];
    }

    private Vector2 TargetFor(int index)
    {
        var content = scrollRect.content!;
        var panel = GetPanel(index);
        var pos = content.anchoredPosition;
        if (panel == null) return pos;
        float d = OffsetFromCentre(panel);
        if (axis == 0) pos.X -= d; else pos.Y -= d;
        pos += scrollRect.CalculateOffset(pos - content.anchoredPosition);
        return pos;
    }

    /// <summary>The panel whose centre is nearest the viewport's centre now.</summary>
    public int NearestIndex()
    {
        int best = 0;
        float bestD = float.MaxValue;
        int n = panelCount;
        for (int i = 0; i < n; i++)
        {
            float d = MathF.Abs(OffsetFromCentre(GetPanel(i)!));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _snapping = false;
        _dragStartIndex = selectedIndex;
    }

    public void OnEndDrag(PointerEventData e)
    {
        int n = panelCount;
        if (n == 0) return;
        int index = NearestIndex();
        float v = scrollRect.velocity[axis];
        if (MathF.Abs(v) > flickSpeed && index == _dragStartIndex)
        {
            // Content moving left (or up) brings the next panel in.
            bool next = horizontalAxis ? v < 0 : v > 0;
            index = Math.Clamp(_dragStartIndex + (next ? 1 : -1), 0, n - 1);
        }
        GoTo(index);
    }

    protected internal override void LateUpdate()
    {
        if (!_snapping) return;
        var content = scrollRect.content;
        if (content == null) { _snapping = false; return; }
        float dt = gameObject.scene.runtime.time.unscaledDeltaTime;
        var pos = content.anchoredPosition;
        float k = 1f - MathF.Exp(-snapRate * dt);
        pos = Vector2.Lerp(pos, _target, k);
        if (Vector2.Distance(pos, _target) < 0.5f) { pos = _target; _snapping = false; }
        scrollRect.StopMovement();
        content.anchoredPosition = pos;
    }
}

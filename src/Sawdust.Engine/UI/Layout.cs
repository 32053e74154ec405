/*
 * Sets widget rectangles from the sizes their content asks for. ILayoutElement components report
 * minimum, preferred and flexible sizes, LayoutUtility combines those on one object, and the
 * groups place their children by them, while ContentSizeFitter sizes its own widget. Enabled
 * controllers register with the UiSystem, and RebuildIfChanged compares a digest of the inputs
 * with the stored one to decide whether to work. A group's rebuild finishes the widths before the
 * heights, and on each axis CalculateAxis must fill the totals before SetChildrenAlongAxis reads
 * them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sawdust.Engine.UI;

/// <summary>Sizes a widget asks of the layout it is in. A negative value means no opinion.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    /// <summary>
    /// A weight, not a size: rows and columns share spare space in proportion to it, so weights 1
    /// and 3 split 80 spare pixels into 20 and 60.
    /// </summary>
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
}

/// <summary>Overrides the sizes of the widget it sits on (it wins over images, texts and layouts on the same object).</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// All start at -1, no opinion, so an element overrides just the sizes that were set on it.
    /// </summary>
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private bool _ignore;

    /// <summary>
    /// Grows on every assignment, even of an equal value. Layout digests include it, which is how a
    /// parent group or a fitter notices a change here.
    /// </summary>
    public int version { get; private set; }
    /// <summary>Leave this widget out of its parent's layout.</summary>
    public bool ignoreLayout { get => _ignore; set { _ignore = value; version++; } }
    public float minWidth { get => _minW; set { _minW = value; version++; } }
    public float minHeight { get => _minH; set { _minH = value; version++; } }
    public float preferredWidth { get => _prefW; set { _prefW = value; version++; } }
    public float preferredHeight { get => _prefH; set { _prefH = value; version++; } }
    public float flexibleWidth { get => _flexW; set { _flexW = value; version++; } }
    public float flexibleHeight { get => _flexH; set { _flexH = value; version++; } }
}

/// <summary>Reads the combined layout sizes of a widget.</summary>
public static class LayoutUtility
{
    private enum Prop { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Prop.Min, 0);
    /// <summary>
    /// Preferred never falls below the minimum: a minimum of 50 with a preferred size of 30 gives
    /// 50.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(GetMinSize(rt, axis), Get(rt, axis, Prop.Preferred, 0));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Prop.Flexible, 0);

    /// <summary>
    /// One enabled element asking for it is enough; a disabled one has no say.
    /// </summary>
    public static bool IgnoresLayout(RectTransform rt)
    {
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement le && le.enabled && le.ignoreLayout) return true;
        return false;
    }

    /// <summary>
    /// Scans the components on the object and keeps the value of the highest priority, or the
    /// largest among equals. The fallback is returned when none has an opinion.
    /// </summary>
    private static float Get(RectTransform rt, int axis, Prop prop, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Disabled and destroyed components are passed over, so switching an image off also
            // withdraws the size it asks for.
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { enabled: false } || comps[i].IsDestroyed) continue;
            float v = (axis, prop) switch
            {
                (0, Prop.Min) => e.minWidth,
                (0, Prop.Preferred) => e.preferredWidth,
                (0, _) => e.flexibleWidth,
                (_, Prop.Min) => e.minHeight,
                (_, Prop.Preferred) => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            // Skipping before the priority test lets a LayoutElement that sets only a width leave
            // the height to the other components.
            if (v < 0) continue;
            // A LayoutElement wins even when smaller: an image asking for 64 and an element asking
            // for 20 give 20, while two images asking for 64 and 80 give 80.
            int priority = e is LayoutElement ? 1 : 0;
            if (priority > bestPriority) { bestPriority = priority; best = v; }
            else if (priority == bestPriority && v > best) best = v;
        }
        return best;
    }
}

/// <summary>A behaviour that sets rectangles from others' sizes; the canvas system rebuilds it when its inputs change.</summary>
public abstract class LayoutController : Behaviour
{
    /// <summary>
    /// The digest taken after the last rebuild, not the one that triggered it.
    /// </summary>
    private int _signature;
    /// <summary>
    /// Starts true because a fresh signature of 0 says nothing about whether the layout was ever
    /// built.
    /// </summary>
    private bool _forced = true;

    /// <summary>The last inputs it was built from (a parent layout reads it to see a change inside).</summary>
    public int version => _signature;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{name}: a layout needs a RectTransform.");

    /// <summary>Asks for a rebuild before the next draw or hit test.</summary>
    public void SetDirty() => _forced = true;

    protected internal override void OnEnable()
    {
        // While disabled the controller is off the UiSystem's list, so it rebuilds once on return
        // whatever its digest says.
        _forced = true;
        gameObject.scene.services.Get<UiSystem>().AddLayout(this);
    }

    protected internal override void OnDisable()
    {
        // The service is looked up only while the scene is still loaded; during unloading there is
        // no list worth leaving.
        if (!gameObject.scene.IsUnloaded) gameObject.scene.services.Get<UiSystem>().RemoveLayout(this);
    }

    /// <summary>Places what it controls.</summary>
    protected abstract void Rebuild();

    /// <summary>A digest of everything the result depends on.</summary>
    protected abstract int ComputeSignature();

    /// <summary>Rebuilds when its inputs changed (or when forced); true when it did.</summary>
    internal bool RebuildIfChanged(bool force = false)
    {
        int sig = ComputeSignature();
        // Either force argument or flag skips the comparison. The digest has to cover every input,
        // since a change it misses leaves the old placement standing.
        if (!force && !_forced && sig == _signature) return false;
        _forced = false;
        Rebuild();
        // Taken again because rebuilding moves and resizes rectangles that the digest itself
        // covers. Storing the earlier value would make the next check see a change and rebuild
        // again for nothing.
        _signature = ComputeSignature();
        return true;
    }

    internal int depth
    {
        // Counts ancestors: 0 for a root, 2 for a grandchild of the root.
        get { int d = 0; for (var t = transform.parent; t != null; t = t.parent) d++; return d; }
    }

    /// <summary>Digest of a widget's own layout inputs: its rectangle's version and the versions of its content.</summary>
    protected static int ContentVersion(RectTransform rt)
    {
        // Starts from the rectangle's version and folds in the components in order, so their order
        // counts as well as their versions.
        int h = rt.rectVersion;
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                // The enabled state is mixed in because LayoutUtility ignores disabled components,
                // so toggling one can change the size without touching its version.
                case Graphic g: h = h * 31 + g.layoutVersion + (g.enabled ? 1 : 0); break;
                case LayoutElement le: h = h * 31 + le.version + (le.enabled ? 7 : 0); break;
                // A nested layout shows a change through its stored signature, which moves when it
                // rebuilds; the parent therefore sees inner changes after the inner layout has
                // been rebuilt.
                case LayoutController lc: h = h * 31 + lc._signature; break;
            }
        }
        return h;
    }
}

/// <summary>What the layouts that place their children share: padding, alignment and the list of children laid out.</summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Working state shared by the steps of a layout pass: CollectChildren fills the list,
    /// CalculateAxis reads it and writes the totals, and SetChildrenAlongAxis uses both. The size
    /// getters overwrite them too, so nothing here is valid beyond the pass that filled it.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();
    protected Vector2 totalMin, totalPreferred, totalFlexible;

    /// <summary>Active children the layout places, in order.</summary>
    protected void CollectChildren()
    {
        rectChildren.Clear();
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not RectTransform rt) continue;
            var go = rt.gameObject;
            // A child queued for destruction can still be in the list of children; leaving it out
            // closes its gap at once.
            if (!go.activeSelf || go.IsDestroyed || go.destroyQueued) continue;
            if (LayoutUtility.IgnoresLayout(rt)) continue;
            rectChildren.Add(rt);
        }
    }

    /// <summary>
    /// Digests the group's own size, padding, alignment and settings, then each child. Anything a
    /// subclass lays out by has to enter through AddSettings.
    /// </summary>
    protected override int ComputeSignature()
    {
        var rt = rectTransform;
        var hc = new HashCode();
        hc.Add(rt.rect.size);
        hc.Add(rt.childCount);
        hc.Add(rt.childrenVersion);
        hc.Add(padding.left); hc.Add(padding.right); hc.Add(padding.top); hc.Add(padding.bottom);
        hc.Add(childAlignment);
        AddSettings(ref hc);
        var kids = rt.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            // The identity hash tells children apart whatever their contents, so swapping two of
            // them changes the digest.
            hc.Add(RuntimeHelpers.GetHashCode(k));
            // These are the conditions CollectChildren filters on, so a child that joins or leaves
            // the layout triggers a rebuild.
            hc.Add(k.gameObject.activeSelf && !k.gameObject.destroyQueued && !k.gameObject.IsDestroyed);
            if (k is RectTransform kr) hc.Add(ContentVersion(kr));
        }
        return hc.ToHashCode();
    }

    /// <summary>Adds the group's own settings to its signature.</summary>
    protected abstract void AddSettings(ref HashCode hc);

    /// <summary>Works out <see cref="totalMin"/>, <see cref="totalPreferred"/> and <see cref="totalFlexible"/> on an axis.</summary>
    protected abstract void CalculateAxis(int axis);

    /// <summary>
    /// Each of these getters collects and calculates afresh, so a parent can ask before this group
    /// was ever rebuilt. For nested groups the question travels down the tree, repeating the work
    /// for each size read.
    /// </summary>
    public float minWidth { get { CollectChildren(); CalculateAxis(0); return totalMin.X; } }
    public float preferredWidth { get { CollectChildren(); CalculateAxis(0); return totalPreferred.X; } }
    public float flexibleWidth { get { CollectChildren(); CalculateAxis(0); return totalFlexible.X; } }
    public float minHeight { get { CollectChildren(); CalculateAxis(1); return totalMin.Y; } }
    public float preferredHeight { get { CollectChildren(); CalculateAxis(1); return totalPreferred.Y; } }
    public float flexibleHeight { get { CollectChildren(); CalculateAxis(1); return totalFlexible.Y; } }

    /// <summary>Where content of a given size starts along an axis (from the left, or from the top).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With a width of 200, padding of 10 on both sides, content of 100 and an align of 0.5,
        // the surplus is 80 and the content starts at 10 + 40 = 50.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = rectTransform.rect.size[axis];
        // Negative when the content is too big; an align of 0.5 then lets it stick out equally at
        // both ends.
        float surplus = available - required;
        // Offsets along axis 1 run down from the top, so the vertical share is turned round to
        // match.
        float align = axis == 0 ? childAlignment.Horizontal() : 1f - childAlignment.Vertical();
        return (axis == 0 ? padding.left : padding.top) + surplus * align;
    }

    /// <summary>Places a child at a distance from the left (axis 0) or top (axis 1) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    /// <summary>
    /// Moves the child and hands its current size back unchanged, for groups that don't control
    /// that size.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, child.rect.size[axis]);

    /// <summary>
    /// Widths are placed before heights are calculated because a height can depend on a width: a
    /// nested flexible grid counts its columns from its current width and gets its rows from that.
    /// The children are collected once for both axes.
    /// </summary>
    protected override void Rebuild()
    {
        CollectChildren();
        CalculateAxis(0);
        SetChildrenAlongAxis(0);
        CalculateAxis(1);
        SetChildrenAlongAxis(1);
    }

    protected abstract void SetChildrenAlongAxis(int axis);
}

/// <summary>A row or a column of children with spacing, alignment and control over their sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The gap between neighbours along the row or column; it has no part in the other direction.
    /// </summary>
    public float spacing;
    /// <summary>Set the children's widths from their layout sizes (else they keep theirs).</summary>
    public bool childControlWidth = true;
    /// <summary>
    /// When off, a child keeps its height and is aligned inside the slot worked out for it.
    /// </summary>
    public bool childControlHeight = true;
    /// <summary>Give the children the spare width (as if each were flexible).</summary>
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    /// <summary>Lay out the children last first.</summary>
    public bool reverseArrangement;

    protected abstract bool isVertical { get; }

    /// <summary>
    /// These are plain fields that announce no change, so the digest is what notices an edit. A new
    /// setting has to be added here or changing it won't cause a rebuild.
    /// </summary>
    protected override void AddSettings(ref HashCode hc)
    {
        hc.Add(spacing); hc.Add(childControlWidth); hc.Add(childControlHeight);
        hc.Add(childForceExpandWidth); hc.Add(childForceExpandHeight); hc.Add(reverseArrangement);
    }

    /// <summary>
    /// An uncontrolled child counts with its current size as both minimum and preferred, so it
    /// can't be squeezed.
    /// </summary>
    private void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = child.rect.size[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises the weight to at least 1 and keeps a larger one, so a child asking for 3 still
        // gets three times the share. This applies to uncontrolled children too, whose slot grows
        // while they don't.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    protected override void CalculateAxis(int axis)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        // True when the axis runs across the line of children: the height of a row or the width of
        // a column. Sizes then take the largest child instead of adding up.
        bool across = isVertical ^ (axis == 1);
        float tMin = pad, tPref = pad, tFlex = 0;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, control, expand, out var min, out var pref, out var flex);
            if (across)
            {
                tMin = MathF.Max(min + pad, tMin);
                tPref = MathF.Max(pref + pad, tPref);
                tFlex = MathF.Max(flex, tFlex);
            }
            else
            {
                tMin += min + spacing;
                tPref += pref + spacing;
                tFlex += flex;
            }
        }
        // The loop adds a gap after each child, so the last one is taken back. Sizes 30 and 50
        // with spacing 10 and padding 20 give 20 + 40 + 60 - 10 = 110.
        if (!across && rectChildren.Count > 0) { tMin -= spacing; tPref -= spacing; }
        tPref = MathF.Max(tMin, tPref);
        if (axis == 0) { totalMin.X = tMin; totalPreferred.X = tPref; totalFlexible.X = tFlex; }
        else { totalMin.Y = tMin; totalPreferred.Y = tPref; totalFlexible.Y = tFlex; }
    }

    /// <summary>
    /// Needs the totals that CalculateAxis left for the same axis and the same list of children.
    /// </summary>
    protected override void SetChildrenAlongAxis(int axis)
    {
        float size = rectTransform.rect.size[axis];
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float align = axis == 0 ? childAlignment.Horizontal() : 1f - childAlignment.Vertical();
        bool across = isVertical ^ (axis == 1);
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        int count = rectChildren.Count;
        if (across)
        {
            float inner = size - pad;
            for (int n = 0; n < count; n++)
            {
                var child = rectChildren[n];
                GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
                // Across the line each child is sized by itself. With 180 inside the padding, a
                // minimum of 50 and a preferred size of 100, a child gets 100 without a weight and
                // 180 with one.
                float required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.rect.size[axis]) * align);
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float tMin = axis == 0 ? totalMin.X : totalMin.Y;
        float tPref = axis == 0 ? totalPreferred.X : totalPreferred.Y;
        float tFlex = axis == 0 ? totalFlexible.X : totalFlexible.Y;
        float perFlexible = 0;
        float surplus = size - tPref;
        if (surplus > 0)
        {
            // With no weights to take the spare space, the whole line is aligned as a block.
            // Padding is taken off because GetStartOffset adds it back.
            if (tFlex == 0) pos = GetStartOffset(axis, tPref - pad);
            else perFlexible = surplus / tFlex;
        }
        // Between minimum and preferred, children grow by the same fraction of their own range.
        // Totals of 100 and 200 in a size of 150 give 0.5, so a child with 20 and 60 gets 40.
        // Below the minimum total the fraction is 0 and the children run past the edge. Equal
        // totals would divide by zero, hence the test.
        float minToPref = tMin == tPref ? 0 : MathUtil.Clamp01((size - tMin) / (tPref - tMin));
        for (int n = 0; n < count; n++)
        {
            // Only the order along the line is reversed; the loop still runs from the left or top
            // edge.
            var child = rectChildren[reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            float childSize = MathUtil.LerpUnclamped(min, pref, minToPref) + flex * perFlexible;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.rect.size[axis]) * align);
            // Advances by the slot, not by the child's own size, so an uncontrolled child doesn't
            // pull its neighbours closer.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

/// <summary>Children one below the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>Children in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The corner holding the first child; the filling runs away from it.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    /// <summary>
    /// The direction in which successive children follow each other before a new row or column
    /// begins.
    /// </summary>
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    /// <summary>
    /// Columns or rows, depending on the constraint; ignored when flexible, and values below 1
    /// count as 1.
    /// </summary>
    public int constraintCount = 2;

    protected override void AddSettings(ref HashCode hc)
    {
        hc.Add(cellSize); hc.Add(spacing); hc.Add(startCorner); hc.Add(startAxis); hc.Add(constraint); hc.Add(constraintCount);
    }

    /// <summary>
    /// Works from the collected children, so CollectChildren has to run first. Both counts are at
    /// least 1, even for an empty grid, which keeps the later divisions valid.
    /// </summary>
    private (int cols, int rows) Counts()
    {
        int n = rectChildren.Count;
        var size = rectTransform.rect.size;
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                // Division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = Math.Max(1, (n + cols - 1) / cols);
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = Math.Max(1, (n + rows - 1) / rows);
                break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    // Reads the current width, so the row count, and with it the height, is right
                    // only after the width has been set.
                    cols = FitCount(size.X - padding.horizontal, cellSize.X, spacing.X);
                    rows = Math.Max(1, (n + cols - 1) / cols);
                }
                else
                {
                    rows = FitCount(size.Y - padding.vertical, cellSize.Y, spacing.Y);
                    cols = Math.Max(1, (n + rows - 1) / rows);
                }
                break;
        }
        return (cols, rows);
    }

    /// <summary>
    /// n cells take n * cell + (n - 1) * gap, so n is (space + gap) / (cell + gap) rounded down:
    /// 320 with cells of 100 and gaps of 10 gives 330 / 110 = 3. The small addition keeps an exact
    /// fit from losing a cell to float rounding. A cell and gap summing to zero or less give 1
    /// instead of a bad division.
    /// </summary>
    private static int FitCount(float space, float cell, float gap) =>
        cell + gap <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((space + gap + 0.001f) / (cell + gap)));

    protected override void CalculateAxis(int axis)
    {
        var (cols, rows) = Counts();
        if (axis == 0)
        {
            float pad = padding.horizontal;
            // A fixed column count can't be narrowed, so its minimum is the full width. The other
            // modes report one cell as their minimum.
            totalMin.X = pad + (constraint == Constraint.FixedColumnCount ? cols * cellSize.X + (cols - 1) * spacing.X : cellSize.X);
            totalPreferred.X = pad + cols * cellSize.X + (cols - 1) * spacing.X;
            totalFlexible.X = 0;
        }
        else
        {
            // Minimum and preferred height are equal: once the rows are counted there is nothing
            // to squeeze.
            float h = padding.vertical + rows * cellSize.Y + (rows - 1) * spacing.Y;
            totalMin.Y = h;
            totalPreferred.Y = h;
            totalFlexible.Y = 0;
        }
    }

    protected override void SetChildrenAlongAxis(int axis)
    {
        if (axis == 0) return; // both axes are placed together, once the width is known
        int n = rectChildren.Count;
        if (n == 0) return;
        var (cols, rows) = Counts();
        int perMain, countX, countY;
        if (startAxis == Axis.Horizontal)
        {
            perMain = cols;
            // The block that gets aligned covers only used cells. Two children in a grid of 5
            // columns make a block 2 columns wide, while perMain stays 5 for the wrapping.
            countX = Math.Clamp(cols, 1, n);
            // Limits the rows to those filled: 4 children with a fixed 3 rows get 2 columns, and
            // so occupy 2 rows.
            countY = Math.Clamp(rows, 1, (n + perMain - 1) / perMain);
        }
        else
        {
            perMain = rows;
            countY = Math.Clamp(rows, 1, n);
            countX = Math.Clamp(cols, 1, (n + perMain - 1) / perMain);
        }
        // Padding is left out here because GetStartOffset adds it.
        var required = new Vector2(countX * cellSize.X + (countX - 1) * spacing.X, countY * cellSize.Y + (countY - 1) * spacing.Y);
        float startX = GetStartOffset(0, required.X), startY = GetStartOffset(1, required.Y);
        bool fromRight = startCorner is Corner.UpperRight or Corner.LowerRight;
        bool fromBottom = startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int x, y;
            // With 3 per row, child 4 lands in column 1 of row 1; filling by columns swaps the two
            // results.
            if (startAxis == Axis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Mirrored within the used columns, so with 3 of them the first child goes to column 2
            // and the block keeps its place.
            if (fromRight) x = countX - 1 - x;
            if (fromBottom) y = countY - 1 - y;
            // The cell decides position and size on both axes; the sizes a child asks for aren't
            // consulted.
            SetChildAlongAxis(rectChildren[i], 0, startX + (cellSize.X + spacing.X) * x, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, startY + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}

/// <summary>Sizes its own widget to what its content asks for (a scroll list's content, a label that grows).</summary>
public sealed class ContentSizeFitter : LayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    /// <summary>
    /// By default the width is left alone and the height follows the content, as a vertical list
    /// needs.
    /// </summary>
    public FitMode verticalFit = FitMode.PreferredSize;

    /// <summary>
    /// Covers the own width, since the content's height may depend on it, but not the own height.
    /// Other layout groups on the same object count through their stored signature, so they have to
    /// rebuild before a change inside them shows here.
    /// </summary>
    protected override int ComputeSignature()
    {
        var rt = rectTransform;
        var hc = new HashCode();
        hc.Add(horizontalFit); hc.Add(verticalFit);
        hc.Add(rt.rect.width);
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            switch (comps[i])
            {
                case Graphic g: hc.Add(g.layoutVersion); break;
                case LayoutGroup lg: hc.Add(lg.version); break;
                case LayoutElement le: hc.Add(le.version); break;
            }
        return hc.ToHashCode();
    }

    protected override void Rebuild()
    {
        var rt = rectTransform;
        // Width first: setting it can change the height that the content then asks for.
        Fit(rt, 0, horizontalFit);
        Fit(rt, 1, verticalFit);
    }

    /// <summary>
    /// Uses the sizes reported on the object itself, not on its children directly; a layout group
    /// there passes on what the children need. With no opinion from any component the size becomes
    /// 0.
    /// </summary>
    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast needs RectTransform.Axis to number horizontal as 0 and vertical as 1, matching
        // the axis argument used throughout.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>Rebuilds layouts on request instead of waiting for the next draw or hit test.</summary>
public static class LayoutRebuilder
{
    /// <summary>Rebuilds every layout in the subtree of <paramref name="root"/> now, then settles the rest.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) =>
        root.gameObject.scene.services.Get<UiSystem>().RebuildLayouts(root);

    /// <summary>Marks the layouts on this widget for a rebuild before the next draw or hit test.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt)
    {
        // Marks controllers on this object alone. A parent layout isn't flagged; it reacts through
        // its own digest if the rebuild here changes something it covers.
        foreach (var c in rt.gameObject.components)
            if (c is LayoutController lc) lc.SetDirty();
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Sawdust.Engine.UI;

namespace Sawdust.Desktop.UI;

/// <summary>
/// One frame of widget drawing written down instead of drawn: per widget, the shader states, textures, clips and
/// quads it would draw, with the pixels it can touch. Compared with the frame before, it tells where the kept widget
/// layer must be drawn again (where a widget came, went or drew anything differently) and which parts of the window
/// the layer covers at all.
/// </summary>
internal sealed class UiRecording
{
    public const int CommandState = 0, CommandTexture = 1, CommandClip = 2, CommandQuad = 3;
    /// <summary>Side of the squares the layer is laid over the window in.</summary>
    public const int Cell = 32;
    /// <summary>More dirty rectangles than this are drawn again as one.</summary>
    private const int MaxDirty = 8;

    /// <summary>
    /// One drawing step. State: <c>i0</c> mode, <c>f0</c> outline width, <c>v0..v3</c> uv rectangle, shape, outline
    /// colour, fill. Texture: <c>i0</c> id, <c>i1</c> its content's version. Clip: <c>i0</c> 1 on, 0 off, <c>v0</c>
    /// x, y, width, height. Quad: <c>i0</c> colour (RGBA bytes), <c>v0..v3</c> corners top-left, bottom-left,
    /// bottom-right, top-right as x, y, u, v.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Command
    {
        public int kind, i0, i1;
        public float f0;
        public Vector4 v0, v1, v2, v3;
    }

    /// <summary>A window rectangle in whole pixels, top-left origin; x1 and y1 exclusive.</summary>
    public readonly record struct Box(int x0, int y0, int x1, int y1)
    {
        public bool empty => x1 <= x0 || y1 <= y0;
        public int width => x1 - x0;
        public int height => y1 - y0;
        public Box Union(Box o) => empty ? o : o.empty ? this : new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));
        public Box Intersect(Box o) => new(Math.Max(x0, o.x0), Math.Max(y0, o.y0), Math.Min(x1, o.x1), Math.Min(y1, o.y1));
        public bool Overlaps(Box o) => !Intersect(o).empty;
        public long area => empty ? 0 : (long)width * height;
    }

    public struct Item
    {
        public object key;
        public int start, end;
        public Box bounds;
        /// <summary>Draws a texture whose pixels can change from frame to frame (a camera's picture).</summary>
        public bool changing;
    }

    private List<Command> _commands = new(), _lastCommands = new();
    private List<Item> _items = new(), _lastItems = new();
    private readonly Dictionary<object, int> _lastIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Box> _dirty = new(), _cover = new();
    private int _width, _height, _lastWidth = -1, _lastHeight = -1;
    private bool _open;
    private Box _clip, _itemBounds;
    private bool _clipOn, _itemChanging;
    private int _itemStart;
    private object? _itemKey;
    private bool[] _cells = [], _matched = [];

    public IReadOnlyList<Command> commands => _commands;
    /// <summary>The window's size the frame was drawn for.</summary>
    public int width => _width;
    public int height => _height;
    public IReadOnlyList<Item> items => _items;
    /// <summary>Some widget draws a texture whose pixels change by themselves (a camera's picture).</summary>
    public bool changing { get; private set; }
    /// <summary>Draw the whole layer again (first frame, new size, widgets drawn in another order).</summary>
    public bool full { get; private set; }
    /// <summary>Where the layer must be cleared and drawn again (when not <see cref="full"/>); empty when it holds.</summary>
    public IReadOnlyList<Box> dirty => _dirty;
    /// <summary>Disjoint rectangles that hold every widget's pixels: where the layer is laid over the window.</summary>
    public IReadOnlyList<Box> cover => _cover;

    public void Begin(int width, int height)
    {
        (_commands, _lastCommands) = (_lastCommands, _commands);
        (_items, _lastItems) = (_lastItems, _items);
        _commands.Clear();
        _items.Clear();
        _width = width;
        _height = height;
        _clipOn = false;
        _open = true;
        changing = false;
    }

    /// <summary>Starts a widget's steps; <paramref name="key"/> is the widget, the same object from frame to frame.</summary>
    public void BeginItem(object key)
    {
        _itemKey = key;
        _itemStart = _commands.Count;
        _itemBounds = default;
        _itemChanging = false;
    }

    /// <summary>The widget draws something that can change without any of its steps changing.</summary>
    public void MarkChanging() => _itemChanging = true;

    public void EndItem()
    {
        if (_itemKey == null) return;
        // A widget that drew nothing leaves no item: it has no pixels to keep or clear.
        bool quads = false;
        for (int i = _itemStart; i < _commands.Count && !quads; i++) quads = _commands[i].kind == CommandQuad;
        if (quads)
        {
            _items.Add(new Item { key = _itemKey, start = _itemStart, end = _commands.Count, bounds = _itemBounds, changing = _itemChanging });
            changing |= _itemChanging;
        }
        else _commands.RemoveRange(_itemStart, _commands.Count - _itemStart);
        _itemKey = null;
    }

    public void State(int mode, Vector4 uvRect, Vector4 shape, Vector4 outlineColor, float outlineWidth, Vector4 fill) =>
        _commands.Add(new Command { kind = CommandState, i0 = mode, f0 = outlineWidth, v0 = uvRect, v1 = shape, v2 = outlineColor, v3 = fill });

    public void Texture(uint id, int version) => _commands.Add(new Command { kind = CommandTexture, i0 = (int)id, i1 = version });

    /// <summary>A scissor in window pixels (whole pixels, as the GL takes it), or none.</summary>
    public void Clip(int x, int y, int width, int height)
    {
        _clipOn = true;
        _clip = new Box(x, y, x + width, y + height);
        _commands.Add(new Command { kind = CommandClip, i0 = 1, v0 = new Vector4(x, y, width, height) });
    }

    public void NoClip()
    {
        _clipOn = false;
        _commands.Add(new Command { kind = CommandClip });
    }

    public void Quad(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector4 uv0, Vector4 uv1, uint colour)
    {
        // uv0: top-left u, v and bottom-left u, v; uv1: bottom-right and top-right.
        _commands.Add(new Command
        {
            kind = CommandQuad, i0 = (int)colour,
            v0 = new Vector4(tl, uv0.X, uv0.Y), v1 = new Vector4(bl, uv0.Z, uv0.W),
            v2 = new Vector4(br, uv1.X, uv1.Y), v3 = new Vector4(tr, uv1.Z, uv1.W),
        });
        float x0 = MathF.Min(MathF.Min(tl.X, bl.X), MathF.Min(br.X, tr.X)), x1 = MathF.Max(MathF.Max(tl.X, bl.X), MathF.Max(br.X, tr.X));
        float y0 = MathF.Min(MathF.Min(tl.Y, bl.Y), MathF.Min(br.Y, tr.Y)), y1 = MathF.Max(MathF.Max(tl.Y, bl.Y), MathF.Max(br.Y, tr.Y));
        if (!float.IsFinite(x0 + x1 + y0 + y1)) return;
        // A pixel's worth of margin each way for the rasteriser's rounding; then the window and the scissor.
        var box = new Box(Floor(x0) - 1, Floor(y0) - 1, Floor(x1) + 2, Floor(y1) + 2).Intersect(new Box(0, 0, _width, _height));
        if (_clipOn) box = box.Intersect(_clip);
        if (!box.empty) _itemBounds = _itemBounds.Union(box);
    }

    private static int Floor(float v) => (int)Math.Clamp(MathF.Floor(v), -1e6f, 1e6f);

    /// <summary>Compares the frame with the one before and works out <see cref="dirty"/> and <see cref="cover"/>.</summary>
    public void End()
    {
        if (!_open) throw new InvalidOperationException("End without Begin");
        _open = false;
        _dirty.Clear();
        full = _width != _lastWidth || _height != _lastHeight || !Diff();
        _lastWidth = _width;
        _lastHeight = _height;
        if (full) _dirty.Clear();
        else MergeDirty();
        Cover();
    }

    /// <summary>Forgets the frame before (the next frame draws the whole layer).</summary>
    public void Invalidate() => _lastWidth = _lastHeight = -1;

    /// <summary>Collects the dirty rectangles; false when the widgets' order changed (draw everything again).</summary>
    private bool Diff()
    {
        _lastIndex.Clear();
        for (int i = 0; i < _lastItems.Count; i++)
            if (!_lastIndex.TryAdd(_lastItems[i].key, i)) return false;
        if (_matched.Length < _lastItems.Count) _matched = new bool[Math.Max(_lastItems.Count, _matched.Length * 2)];
        var matched = _matched;
        Array.Clear(matched, 0, _lastItems.Count);
        int previous = -1;
        var now = CollectionsMarshal.AsSpan(_commands);
        var last = CollectionsMarshal.AsSpan(_lastCommands);
        foreach (var item in _items)
        {
            if (!_lastIndex.TryGetValue(item.key, out int j))
            {
                AddDirty(item.bounds);
                continue;
            }
            // Widgets kept in another order overlap each other differently: draw everything.
            if (j <= previous || matched[j]) return false;
            previous = j;
            matched[j] = true;
            var old = _lastItems[j];
            bool same = !item.changing && !old.changing && item.bounds == old.bounds
                && MemoryMarshal.AsBytes(now[item.start..item.end]).SequenceEqual(MemoryMarshal.AsBytes(last[old.start..old.end]));
            if (same) continue;
            AddDirty(old.bounds);
            AddDirty(item.bounds);
        }
        for (int j = 0; j < _lastItems.Count; j++)
            if (!matched[j]) AddDirty(_lastItems[j].bounds);
        return true;
    }

    private void AddDirty(Box b)
    {
        if (!b.empty) _dirty.Add(b);
    }

    /// <summary>Joins overlapping dirty rectangles (each pixel is drawn once), and all of them past a few.</summary>
    private void MergeDirty()
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < _dirty.Count && !joined; i++)
                for (int j = i + 1; j < _dirty.Count; j++)
                {
                    if (!_dirty[i].Overlaps(_dirty[j])) continue;
                    _dirty[i] = _dirty[i].Union(_dirty[j]);
                    _dirty.RemoveAt(j);
                    joined = true;
                    break;
                }
        }
        if (_dirty.Count > MaxDirty)
        {
            var all = _dirty[0];
            foreach (var d in _dirty) all = all.Union(d);
            _dirty.Clear();
            _dirty.Add(all);
        }
    }

    /// <summary>The cells any widget touches, as rectangles: runs along each row, joined with the row above when alike.</summary>
    private void Cover()
    {
        _cover.Clear();
        int cols = (_width + Cell - 1) / Cell, rows = (_height + Cell - 1) / Cell;
        if (cols <= 0 || rows <= 0) return;
        if (_cells.Length < cols * rows) _cells = new bool[cols * rows];
        Array.Clear(_cells, 0, cols * rows);
        foreach (var item in _items)
        {
            var b = item.bounds;
            if (b.empty) continue;
            for (int y = b.y0 / Cell; y <= (b.y1 - 1) / Cell && y < rows; y++)
                for (int x = b.x0 / Cell; x <= (b.x1 - 1) / Cell && x < cols; x++)
                    _cells[y * cols + x] = true;
        }
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                if (!_cells[y * cols + x]) continue;
                int end = x;
                while (end + 1 < cols && _cells[y * cols + end + 1]) end++;
                var run = new Box(x * Cell, y * Cell, Math.Min((end + 1) * Cell, _width), Math.Min((y + 1) * Cell, _height));
                // The same run in the row above grows down instead.
                int above = -1;
                for (int k = 0; k < _cover.Count && above < 0; k++)
                    if (_cover[k].x0 == run.x0 && _cover[k].x1 == run.x1 && _cover[k].y1 == run.y0) above = k;
                if (above >= 0) _cover[above] = _cover[above] with { y1 = run.y1 };
                else _cover.Add(run);
                x = end;
            }
    }
}

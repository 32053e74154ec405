using System.Numerics;
using System.Runtime.InteropServices;

namespace Sawdust.Desktop.Rendering;

/// <summary>
/// Decides how much of the shadow map a frame must draw again. The standing casters (the merged map) keep their depth
/// in a map of their own; the moving casters are drawn over a copy of it. The map is cut into square tiles, and each
/// tile keeps a sum of what touches it (standing: which mesh; moving: which mesh at which pose). Tiles whose standing
/// sum changed since the last frame are drawn again in the standing map; those and the tiles whose moving sum changed
/// get the standing depth copied back before the moving casters are drawn again over them. A new light's box draws
/// everything. Frame protocol: <see cref="Begin"/>, any number of <see cref="AddStanding"/> and
/// <see cref="AddMoving"/>, then <see cref="End"/>.
/// </summary>
internal sealed class ShadowCache
{
    public const int Tile = 64;
    private readonly int _size, _tiles;
    private ulong[] _now, _kept, _standNow, _standKept;
    private readonly bool[] _changed;
    private Matrix4x4 _viewProj, _keptViewProj;
    private bool _valid;
    private int _moving;
    private readonly List<(int x, int y, int width, int height)> _runs = new();

    /// <param name="size">The shadow map's side in texels (a whole number of tiles).</param>
    public ShadowCache(int size)
    {
        if (size <= 0 || size % Tile != 0) throw new ArgumentOutOfRangeException(nameof(size), size, $"not a whole number of {Tile}-texel tiles");
        _size = size;
        _tiles = size / Tile;
        _now = new ulong[_tiles * _tiles];
        _kept = new ulong[_tiles * _tiles];
        _standNow = new ulong[_tiles * _tiles];
        _standKept = new ulong[_tiles * _tiles];
        _changed = new bool[_tiles * _tiles];
    }

    /// <summary>All the standing depth must be drawn again (and then copied whole).</summary>
    public bool standingStale { get; private set; }
    /// <summary>
    /// Where the standing depth must be drawn again, in texels (empty for none); already among <see cref="runs"/>.
    /// Drawing more than this, up to its bounding box, does no harm.
    /// </summary>
    public IReadOnlyList<(int x, int y, int width, int height)> standingRuns => _standingRuns;
    /// <summary>Texel rectangles to copy back from the standing depth before the moving casters are drawn.</summary>
    public IReadOnlyList<(int x, int y, int width, int height)> runs => _runs;
    private readonly List<(int x, int y, int width, int height)> _standingRuns = new();
    /// <summary>Moving casters this frame.</summary>
    public int moving => _moving;

    /// <summary>Whether anything must be drawn this frame: the standing depth is stale or some tile changed.</summary>
    public bool dirty => standingStale || _runs.Count > 0;

    /// <summary>The smallest rectangle holding all of <paramref name="rects"/>.</summary>
    public static (int x, int y, int width, int height) Union(IReadOnlyList<(int x, int y, int width, int height)> rects)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var (x, y, w, h) in rects)
        {
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
            x1 = Math.Max(x1, x + w); y1 = Math.Max(y1, y + h);
        }
        return rects.Count == 0 ? default : (x0, y0, x1 - x0, y1 - y0);
    }

    public void Begin(in Matrix4x4 lightViewProj)
    {
        _viewProj = lightViewProj;
        Array.Clear(_now);
        Array.Clear(_standNow);
        _moving = 0;
        _runs.Clear();
        _standingRuns.Clear();
    }

    /// <summary>
    /// A caster whose depth lives in the standing map: the identity of its mesh (which is in world space and never
    /// changes; a changed one is a new mesh) and its world bounding sphere.
    /// </summary>
    public void AddStanding(long mesh, Vector3 centre, float radius) => Add(_standNow, Mix((ulong)mesh), centre, radius);

    /// <summary>A caster drawn every time its tiles are: its mesh's identity, its pose and its world bounding sphere.</summary>
    public void AddMoving(long mesh, in Matrix4x4 pose, Vector3 centre, float radius)
    {
        _moving++;
        ulong h = Mix((ulong)mesh);
        foreach (var word in MemoryMarshal.Cast<Matrix4x4, ulong>(MemoryMarshal.CreateReadOnlySpan(in pose, 1))) h = Mix(h ^ word);
        Add(_now, h, centre, radius);
    }

    private void Add(ulong[] tiles, ulong h, Vector3 centre, float radius)
    {
        if (h == 0) h = 1;
        if (!Bounds(centre, radius, out int x0, out int y0, out int x1, out int y1)) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                tiles[y * _tiles + x] += h;
    }

    /// <summary>Works out what to draw; the frame's inputs become the kept ones.</summary>
    public void End()
    {
        standingStale = !_valid || _viewProj != _keptViewProj;
        _keptViewProj = _viewProj;
        _valid = true;
        Array.Fill(_changed, standingStale);
        if (!standingStale)
        {
            for (int i = 0; i < _changed.Length; i++) _changed[i] = _now[i] != _kept[i] || _standNow[i] != _standKept[i];
            Runs(_standingRuns, standingOnly: true);
            int changed = Runs(_runs, standingOnly: false);
            // Most of the map: one copy of all of it is cheaper than many.
            if (changed * 2 > _tiles * _tiles)
            {
                _runs.Clear();
                _runs.Add((0, 0, _size, _size));
            }
        }
        (_now, _kept) = (_kept, _now);
        (_standNow, _standKept) = (_standKept, _standNow);
    }

    /// <summary>Whether a sphere's shadow can fall on a tile drawn again this frame (ask after <see cref="End"/>).</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        if (!Bounds(centre, radius, out int x0, out int y0, out int x1, out int y1)) return false;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (_changed[y * _tiles + x]) return true;
        return false;
    }

    /// <summary>The changed tiles (standing only, or either), neighbours in a row joined into one rectangle; returns how many changed.</summary>
    private int Runs(List<(int x, int y, int width, int height)> into, bool standingOnly)
    {
        bool changed(int i) => _standNow[i] != _standKept[i] || (!standingOnly && _now[i] != _kept[i]);
        int count = 0;
        for (int y = 0; y < _tiles; y++)
            for (int x = 0; x < _tiles; x++)
            {
                if (!changed(y * _tiles + x)) continue;
                int end = x;
                while (end + 1 < _tiles && changed(y * _tiles + end + 1)) end++;
                count += end - x + 1;
                into.Add((x * Tile, y * Tile, (end - x + 1) * Tile, Tile));
                x = end;
            }
        return count;
    }

    /// <summary>Forgets everything kept (the next frame draws the standing depth again).</summary>
    public void Invalidate() => _valid = false;

    /// <summary>The tiles a sphere's shadow can touch, clamped to the map; false when it falls wholly outside.</summary>
    private bool Bounds(Vector3 centre, float radius, out int x0, out int y0, out int x1, out int y1)
    {
        var m = _viewProj;
        var c = Vector4.Transform(new Vector4(centre, 1f), m);
        float sx = new Vector3(m.M11, m.M21, m.M31).Length(), sy = new Vector3(m.M12, m.M22, m.M32).Length();
        // Clip units to texels, with a texel's margin for the rasteriser's rounding.
        float half = _size * 0.5f;
        float u = (c.X * 0.5f + 0.5f) * _size, v = (c.Y * 0.5f + 0.5f) * _size;
        float ru = radius * sx * half + 1f, rv = radius * sy * half + 1f;
        x0 = (int)MathF.Floor((u - ru) / Tile);
        x1 = (int)MathF.Floor((u + ru) / Tile);
        y0 = (int)MathF.Floor((v - rv) / Tile);
        y1 = (int)MathF.Floor((v + rv) / Tile);
        if (!float.IsFinite(u) || !float.IsFinite(v) || x1 < 0 || y1 < 0 || x0 >= _tiles || y0 >= _tiles) return false;
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, _tiles - 1);
        y1 = Math.Min(y1, _tiles - 1);
        return true;
    }

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

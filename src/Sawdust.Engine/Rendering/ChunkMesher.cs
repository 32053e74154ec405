using System.Numerics;

namespace Sawdust.Engine.Rendering;

/// <summary>
/// Merges the standing renderers of a chunk into few large faces. Box faces that lie on the chunk's grid (half a unit
/// a cell) take their colour, glow, outline mark and footprint from a small grid picture instead of their vertices, so
/// neighbouring faces of one plane merge whatever their colours, and across the slits between pieces: each pixel reads
/// its own piece's colour and mark (the outline pass still finds the seam between two blocks), and a pixel outside the
/// piece's footprint is not drawn (the slit stays open). Faces off the grid, and any other geometry, keep their own
/// vertex colours and are copied as they are.
/// </summary>
public sealed class ChunkMesher
{
    /// <summary>Grid cells per world unit.</summary>
    public const int CellsPerUnit = 2;
    /// <summary>How far behind a face its grid cell is looked up, in world units (less than a piece gap's half).</summary>
    public const float LookupInset = 0.01f;

    // Positions snap to 1/4096 of a unit, so faces of neighbouring pieces meet exactly and compare as integers.
    private const int Snap = 4096;
    private const int Cell = Snap / CellsPerUnit;
    private const int Tolerance = 1;
    // Coplanar faces this close merge across the gap between them (the slits between a block's pieces); the footprints
    // in the grid cut the gap out again pixel by pixel.
    private const int BridgeGap = Snap / 20;
    // Edges shared with a coplanar face reach this far over it, so no pixel falls through where faces meet mid-edge.
    private const int Overlap = 16;
    private const int MaxGridSide = 512;

    private struct Source
    {
        public Color color, emission;
        public float mark;
        public bool onGrid;
        public int x0, x1, z0, z1, top;
    }

    private struct Face
    {
        public int source;
        public int axis, sign, w, u0, u1, v0, v1;
        public Color32 s0, s1;
    }

    private readonly List<Source> _sources = new();
    private readonly List<Face> _faces = new();
    private readonly List<(Vector3 p, Vector3 n, Color32 c, int source)> _loose = new();
    private readonly List<int> _looseTriangles = new();
    /// <summary>Rectangles that went out with their own colours, for the padding of merged faces beside them.</summary>
    private readonly List<Face> _offGrid = new();
    private readonly Dictionary<int, int> _shared = new();
    // Kept between builds, so a rebuild makes little garbage.
    private readonly List<Face> _onGrid = new(), _merged = new(), _plane = new();
    private readonly List<(int axis, int sign, int w, int index)> _rects = new();
    private readonly Dictionary<int, int> _xs = new(), _zs = new();
    private int[] _owner = [];
    private readonly List<(int index, Face face)> _padded = new();
    private readonly Vector3[] _p = new Vector3[4];
    private readonly Vector3[] _n = new Vector3[4];
    private readonly Color32[] _c = new Color32[4];

    public int sourceCount => _sources.Count;
    /// <summary>Off, every face keeps its own vertex colours and merges with nothing (a window without float textures).</summary>
    public bool useGrid = true;

    public void Clear()
    {
        _sources.Clear();
        _faces.Clear();
        _loose.Clear();
        _looseTriangles.Clear();
        _offGrid.Clear();
    }

    /// <summary>Adds one renderer: its mesh at a pose, its colour (material times tint), glow, and outline mark.</summary>
    public void Add(in Matrix4x4 pose, Mesh mesh, Color color, Color emission, float mark)
    {
        var v = mesh.vertices;
        if (v.Length == 0) return;
        int index = _sources.Count;
        var normalPose = Matrix4x4.Invert(pose, out var inv) ? Matrix4x4.Transpose(inv) : pose;
        var src = new Source { color = color, emission = emission, mark = mark, onGrid = true, x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue, top = int.MinValue };
        int firstFace = _faces.Count;
        _shared.Clear();
        var tri = mesh.triangles;
        int t = 0;
        while (t + 2 < tri.Length)
        {
            if (t + 5 < tri.Length && tri[t + 3] == tri[t] && tri[t + 4] == tri[t + 2] &&
                TryQuad(pose, normalPose, mesh, tri[t], tri[t + 1], tri[t + 2], tri[t + 5], index, ref src))
            {
                t += 6;
                continue;
            }
            // Anything that is not an axis-aligned rectangle keeps its vertices and colours.
            src.onGrid = false;
            for (int k = 0; k < 3; k++) AddLoose(pose, normalPose, mesh, tri[t + k], index);
            t += 3;
        }
        if (src.x1 <= src.x0 || src.z1 <= src.z0 || emission.r > 1f || emission.g > 1f || emission.b > 1f) src.onGrid = false;
        if (!src.onGrid)
        {
            // Off the grid, its rectangles go out with their own colours too.
            for (int f = firstFace; f < _faces.Count; f++) AddLooseFace(_faces[f]);
            _faces.RemoveRange(firstFace, _faces.Count - firstFace);
        }
        _sources.Add(src);
    }

    private void AddLoose(in Matrix4x4 pose, in Matrix4x4 normalPose, Mesh mesh, int i, int source)
    {
        if (_shared.TryGetValue(i, out int at)) { _looseTriangles.Add(at); return; }
        _shared[i] = _loose.Count;
        var n = Vector3.TransformNormal(mesh.normals[i], normalPose);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var c = mesh.colors != null ? mesh.colors[i] : new Color32(255, 255, 255);
        _looseTriangles.Add(_loose.Count);
        _loose.Add((Vector3.Transform(mesh.vertices[i], pose), n, c, source));
    }

    private bool TryQuad(in Matrix4x4 pose, in Matrix4x4 normalPose, Mesh mesh, int a, int b, int c, int d, int source, ref Source src)
    {
        Span<int> idx = [a, b, c, d];
        for (int k = 0; k < 4; k++)
        {
            int i = idx[k];
            _p[k] = Vector3.Transform(mesh.vertices[i], pose);
            var n = Vector3.TransformNormal(mesh.normals[i], normalPose);
            _n[k] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
            _c[k] = mesh.colors != null ? mesh.colors[i] : new Color32(255, 255, 255);
        }
        var n0 = _n[0];
        int axis = MathF.Abs(n0.X) > 0.9999f ? 0 : MathF.Abs(n0.Y) > 0.9999f ? 1 : MathF.Abs(n0.Z) > 0.9999f ? 2 : -1;
        if (axis < 0) return false;
        for (int k = 1; k < 4; k++) if (Vector3.DistanceSquared(_n[k], n0) > 1e-8f) return false;
        int w = Q(Get(_p[0], axis));
        int ua = axis == 0 ? 2 : 0, va = axis == 1 ? 2 : 1;
        int u0 = int.MaxValue, u1 = int.MinValue, v0 = int.MaxValue, v1 = int.MinValue;
        Span<int> us = stackalloc int[4], vs = stackalloc int[4];
        for (int k = 0; k < 4; k++)
        {
            if (Math.Abs(Q(Get(_p[k], axis)) - w) > Tolerance) return false;
            us[k] = Q(Get(_p[k], ua));
            vs[k] = Q(Get(_p[k], va));
            u0 = Math.Min(u0, us[k]); u1 = Math.Max(u1, us[k]);
            v0 = Math.Min(v0, vs[k]); v1 = Math.Max(v1, vs[k]);
        }
        if (u1 - u0 <= Tolerance || v1 - v0 <= Tolerance) return false;
        // The four corners of the rectangle, each once, and a shade that changes only along v.
        int seen = 0;
        Color32 s0 = default, s1 = default;
        for (int k = 0; k < 4; k++)
        {
            bool hiU = Near(us[k], u1), hiV = Near(vs[k], v1);
            if (!hiU && !Near(us[k], u0) || !hiV && !Near(vs[k], v0)) return false;
            seen |= 1 << ((hiU ? 1 : 0) | (hiV ? 2 : 0));
            if (hiV) s1 = _c[k]; else s0 = _c[k];
        }
        if (seen != 15) return false;
        for (int k = 0; k < 4; k++)
            if (_c[k] != (Near(vs[k], v1) ? s1 : s0)) return false;
        _faces.Add(new Face { source = source, axis = axis, sign = Get(n0, axis) > 0 ? 1 : -1, w = w, u0 = u0, u1 = u1, v0 = v0, v1 = v1, s0 = s0, s1 = s1 });
        for (int k = 0; k < 4; k++)
        {
            int x = Q(_p[k].X), y = Q(_p[k].Y), z = Q(_p[k].Z);
            src.x0 = Math.Min(src.x0, x); src.x1 = Math.Max(src.x1, x);
            src.z0 = Math.Min(src.z0, z); src.z1 = Math.Max(src.z1, z);
            src.top = Math.Max(src.top, y);
        }
        return true;
    }

    private static float Get(Vector3 p, int axis) => axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
    private static int Q(float x) => (int)MathF.Round(x * Snap);
    private static bool Near(int a, int b) => Math.Abs(a - b) <= Tolerance;
    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    private void AddLooseFace(in Face f)
    {
        _offGrid.Add(f);
        Span<Vector3> corners = stackalloc Vector3[4];
        Corners(f.axis, f.w, f.u0, f.u1, f.v0, f.v1, corners);
        int first = _loose.Count;
        var normal = Normal(f.axis, f.sign);
        for (int k = 0; k < 4; k++) _loose.Add((corners[k], normal, k < 2 ? f.s0 : f.s1, f.source));
        Wind(first, first + 1, first + 2, first + 3, corners, normal, _looseTriangles);
    }

    /// <summary>Corners in the order (u0,v0), (u1,v0), (u1,v1), (u0,v1).</summary>
    private static void Corners(int axis, int w, int u0, int u1, int v0, int v1, Span<Vector3> into)
    {
        Span<(int u, int v)> uv = [(u0, v0), (u1, v0), (u1, v1), (u0, v1)];
        for (int k = 0; k < 4; k++)
        {
            float fw = w / (float)Snap, fu = uv[k].u / (float)Snap, fv = uv[k].v / (float)Snap;
            into[k] = axis switch { 0 => new Vector3(fw, fv, fu), 1 => new Vector3(fu, fw, fv), _ => new Vector3(fu, fv, fw) };
        }
    }

    private static Vector3 Normal(int axis, int sign) => axis switch
    {
        0 => new Vector3(sign, 0, 0),
        1 => new Vector3(0, sign, 0),
        _ => new Vector3(0, 0, sign),
    };

    /// <summary>Two triangles clockwise seen from the side the normal points to (the engine's left-handed rule).</summary>
    private static void Wind(int a, int b, int c, int d, ReadOnlySpan<Vector3> p, Vector3 normal, List<int> into)
    {
        bool keep = Vector3.Dot(Vector3.Cross(p[1] - p[0], p[2] - p[0]), normal) >= 0;
        if (keep) { into.Add(a); into.Add(b); into.Add(c); into.Add(a); into.Add(c); into.Add(d); }
        else { into.Add(a); into.Add(c); into.Add(b); into.Add(a); into.Add(d); into.Add(c); }
    }

    /// <summary>Merges what was added into <paramref name="into"/> (cleared first), in engine space.</summary>
    public void Build(ChunkMeshData into)
    {
        into.Clear();
        int ox = 0, oz = 0, i0 = 0, j0 = 0;
        bool grid = useGrid && MakeGrid(into, out ox, out oz, out i0, out j0);
        var owner = _owner;
        var faces = _onGrid;
        faces.Clear();
        foreach (var f in _faces)
        {
            if (grid && OwnsLookup(f, f.u0, f.u1, f.v0, f.v1, ox, oz, i0, j0, into.gridWidth, into.gridHeight, owner, f.source)) faces.Add(f);
            else AddLooseFace(f);
        }

        // Loose geometry first: where a padded grid face overlaps it, the same depth keeps what came first.
        for (int k = 0; k < _loose.Count; k++)
        {
            var (p, n, c, s) = _loose[k];
            var src = _sources[s];
            into.positions.Add(p);
            into.normals.Add(n);
            into.colors.Add(new Color32(Channel(c.r, src.color.r), Channel(c.g, src.color.g), Channel(c.b, src.color.b), Channel(c.a, src.color.a)));
            into.glow.Add(new Vector4(src.emission.r, src.emission.g, src.emission.b, src.mark));
            into.grid.Add(0f);
        }
        into.triangles.AddRange(_looseTriangles);
        into.looseVertices = _loose.Count;

        var merged = Merge(faces, ox, oz, i0, j0, into.gridWidth, into.gridHeight, owner);
        Pad(merged);
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var f in merged)
        {
            Corners(f.axis, f.w, f.u0, f.u1, f.v0, f.v1, corners);
            var normal = Normal(f.axis, f.sign);
            int first = into.positions.Count;
            for (int k = 0; k < 4; k++)
            {
                into.positions.Add(corners[k]);
                into.normals.Add(normal);
                into.colors.Add(k < 2 ? f.s0 : f.s1);
                into.glow.Add(Vector4.Zero);
                into.grid.Add(1f);
            }
            Wind(first, first + 1, first + 2, first + 3, corners, normal, into.triangles);
        }
        into.gridFaces = merged.Count;
    }

    private static byte Channel(byte vertex, float tint) => (byte)Math.Clamp((int)MathF.Round(vertex * tint), 0, 255);

    /// <summary>
    /// Which piece each grid cell shows: the highest of the on-grid pieces over the cell's centre (two equally high
    /// claim it jointly, and then neither may read it). Fills the grid picture of colours, then glows and marks.
    /// </summary>
    private bool MakeGrid(ChunkMeshData into, out int ox, out int oz, out int i0, out int j0)
    {
        ox = oz = i0 = j0 = 0;
        if (_faces.Count == 0) return false;
        // The grid lines where most pieces start and end.
        var xs = _xs;
        var zs = _zs;
        xs.Clear();
        zs.Clear();
        foreach (var s in _sources)
        {
            if (!s.onGrid) continue;
            foreach (int x in (ReadOnlySpan<int>)[s.x0, s.x1]) { int r = ((x % Cell) + Cell) % Cell; xs[r] = xs.GetValueOrDefault(r) + 1; }
            foreach (int z in (ReadOnlySpan<int>)[s.z0, s.z1]) { int r = ((z % Cell) + Cell) % Cell; zs[r] = zs.GetValueOrDefault(r) + 1; }
        }
        if (xs.Count == 0) return false;
        ox = Commonest(xs);
        oz = Commonest(zs);
        int iMin = int.MaxValue, iMax = int.MinValue, jMin = int.MaxValue, jMax = int.MinValue;
        foreach (var s in _sources)
        {
            if (!s.onGrid) continue;
            CellRange(s.x0, s.x1, ox, out int a, out int b);
            CellRange(s.z0, s.z1, oz, out int c, out int d);
            if (a > b || c > d) continue;
            iMin = Math.Min(iMin, a); iMax = Math.Max(iMax, b);
            jMin = Math.Min(jMin, c); jMax = Math.Max(jMax, d);
        }
        if (iMin > iMax || iMax - iMin + 1 > MaxGridSide || jMax - jMin + 1 > MaxGridSide) return false;
        int w = iMax - iMin + 1, h = jMax - jMin + 1;
        i0 = iMin; j0 = jMin;
        if (_owner.Length < w * h) _owner = new int[w * h];
        var owner = _owner;
        Array.Fill(owner, -1, 0, w * h);
        for (int s = 0; s < _sources.Count; s++)
        {
            var src = _sources[s];
            if (!src.onGrid) continue;
            CellRange(src.x0, src.x1, ox, out int a, out int b);
            CellRange(src.z0, src.z1, oz, out int c, out int d);
            for (int i = a; i <= b; i++)
                for (int j = c; j <= d; j++)
                {
                    ref int o = ref owner[(j - j0) * w + (i - i0)];
                    if (o == -1) o = s;
                    else if (o >= 0)
                    {
                        int other = _sources[o].top;
                        if (Math.Abs(other - src.top) <= Tolerance) o = -2;
                        else if (src.top > other) o = s;
                    }
                }
        }
        into.gridWidth = w;
        into.gridHeight = h;
        int cells = w * h;
        if (into.gridTexels.Length != cells * 12) into.gridTexels = new float[cells * 12];
        else Array.Clear(into.gridTexels);
        for (int k = 0; k < cells; k++)
        {
            int c = k * 4, g = (cells + k) * 4, e = (2 * cells + k) * 4;
            if (owner[k] < 0)
            {
                // An empty footprint: nothing is drawn over a cell no piece holds.
                into.gridTexels[e] = 1; into.gridTexels[e + 2] = 1;
                continue;
            }
            var s = _sources[owner[k]];
            into.gridTexels[e] = s.x0 / (float)Snap;
            into.gridTexels[e + 1] = s.x1 / (float)Snap;
            into.gridTexels[e + 2] = s.z0 / (float)Snap;
            into.gridTexels[e + 3] = s.z1 / (float)Snap;
            // The colour as the vertices would have carried it on a face of full shade.
            into.gridTexels[c] = Channel(255, s.color.r) / 255f;
            into.gridTexels[c + 1] = Channel(255, s.color.g) / 255f;
            into.gridTexels[c + 2] = Channel(255, s.color.b) / 255f;
            into.gridTexels[c + 3] = Channel(255, s.color.a) / 255f;
            into.gridTexels[g] = s.emission.r;
            into.gridTexels[g + 1] = s.emission.g;
            into.gridTexels[g + 2] = s.emission.b;
            into.gridTexels[g + 3] = s.mark;
        }
        // World xz to grid cell: t = xz * CellsPerUnit + offset.
        into.gridOffset = new Vector2(-(ox / (float)Cell) - i0, -(oz / (float)Cell) - j0);
        return true;
    }

    private static int Commonest(Dictionary<int, int> counts)
    {
        int best = 0, n = -1;
        foreach (var (k, c) in counts)
            if (c > n || c == n && k < best) { best = k; n = c; }
        return best;
    }

    /// <summary>The cells whose centres lie strictly inside [lo, hi].</summary>
    private static void CellRange(int lo, int hi, int origin, out int first, out int last)
    {
        first = FloorDiv(lo - origin, Cell);
        if (origin + first * Cell + Cell / 2 <= lo) first++;
        last = FloorDiv(hi - origin, Cell);
        if (origin + last * Cell + Cell / 2 >= hi) last--;
    }

    /// <summary>Whether every cell the pixels of a face's part [u0, u1] x [v0, v1] read belongs to source <paramref name="who"/> (any source: -1).</summary>
    private static bool OwnsLookup(in Face f, int u0, int u1, int v0, int v1, int ox, int oz, int i0, int j0, int w, int h, int[] owner, int who)
    {
        int inset = (int)(LookupInset * Snap);
        int ia, ib, ja, jb;
        switch (f.axis)
        {
            case 1:
                ia = FloorDiv(u0 - ox, Cell); ib = FloorDiv(u1 - 1 - ox, Cell);
                ja = FloorDiv(v0 - oz, Cell); jb = FloorDiv(v1 - 1 - oz, Cell);
                break;
            case 0:
                ia = ib = FloorDiv(f.w - f.sign * inset - ox, Cell);
                ja = FloorDiv(u0 - oz, Cell); jb = FloorDiv(u1 - 1 - oz, Cell);
                break;
            default:
                ja = jb = FloorDiv(f.w - f.sign * inset - oz, Cell);
                ia = FloorDiv(u0 - ox, Cell); ib = FloorDiv(u1 - 1 - ox, Cell);
                break;
        }
        if (ia < i0 || ja < j0 || ib - i0 >= w || jb - j0 >= h) return false;
        for (int i = ia; i <= ib; i++)
            for (int j = ja; j <= jb; j++)
            {
                int o = owner[(j - j0) * w + (i - i0)];
                if (o < 0 || who >= 0 && o != who) return false;
            }
        return true;
    }

    /// <summary>
    /// Faces of one plane and shade merge first along u into strips, then strips of one width and an even shade along v,
    /// then along u once more.
    /// </summary>
    private List<Face> Merge(List<Face> faces, int ox, int oz, int i0, int j0, int w, int h, int[] owner)
    {
        var result = _merged;
        var plane = _plane;
        result.Clear();
        faces.Sort((a, b) =>
        {
            int c = a.axis.CompareTo(b.axis);
            if (c == 0) c = a.sign.CompareTo(b.sign);
            if (c == 0) c = a.w.CompareTo(b.w);
            if (c == 0) c = ShadeKey(a).CompareTo(ShadeKey(b));
            return c;
        });
        int start = 0;
        while (start < faces.Count)
        {
            // One plane and shade: [start, end).
            int end = start + 1;
            while (end < faces.Count && SamePlane(faces[start], faces[end]) && ShadeKey(faces[start]) == ShadeKey(faces[end])) end++;
            plane.Clear();
            for (int k = start; k < end; k++) plane.Add(faces[k]);
            AlongU(plane, ox, oz, i0, j0, w, h, owner);
            // An even shade also merges along v, and the wider pieces that makes along u once more.
            if (plane[0].s0 == plane[0].s1)
            {
                AlongV(plane, ox, oz, i0, j0, w, h, owner);
                AlongU(plane, ox, oz, i0, j0, w, h, owner);
            }
            result.AddRange(plane);
            start = end;
        }
        return result;
    }

    /// <summary>Merges faces of one extent in v that follow each other along u, across a slit too.</summary>
    private static void AlongU(List<Face> plane, int ox, int oz, int i0, int j0, int w, int h, int[] owner)
    {
        plane.Sort((a, b) => a.v0 != b.v0 ? a.v0.CompareTo(b.v0) : a.v1 != b.v1 ? a.v1.CompareTo(b.v1) : a.u0.CompareTo(b.u0));
        int n = 0;
        var cur = plane[0];
        for (int k = 1; k < plane.Count; k++)
        {
            var f = plane[k];
            if (f.v0 == cur.v0 && f.v1 == cur.v1 && (f.u0 <= cur.u1 + Tolerance ||
                f.u0 - cur.u1 <= BridgeGap && OwnsLookup(cur, cur.u1, f.u0, cur.v0, cur.v1, ox, oz, i0, j0, w, h, owner, -1)))
            {
                cur.u1 = Math.Max(cur.u1, f.u1);
                continue;
            }
            plane[n++] = cur;
            cur = f;
        }
        plane[n++] = cur;
        plane.RemoveRange(n, plane.Count - n);
    }

    /// <summary>
    /// Merges faces of one extent in u that follow each other along v; tops across a slit too (upright faces run
    /// along v upwards, where no footprint would cut a slit back out).
    /// </summary>
    private static void AlongV(List<Face> plane, int ox, int oz, int i0, int j0, int w, int h, int[] owner)
    {
        plane.Sort((a, b) => a.u0 != b.u0 ? a.u0.CompareTo(b.u0) : a.u1 != b.u1 ? a.u1.CompareTo(b.u1) : a.v0.CompareTo(b.v0));
        int n = 0;
        var cur = plane[0];
        for (int k = 1; k < plane.Count; k++)
        {
            var f = plane[k];
            if (f.u0 == cur.u0 && f.u1 == cur.u1 && (f.v0 <= cur.v1 + Tolerance ||
                cur.axis == 1 && f.v0 - cur.v1 <= BridgeGap && OwnsLookup(cur, cur.u0, cur.u1, cur.v1, f.v0, ox, oz, i0, j0, w, h, owner, -1)))
            {
                cur.v1 = Math.Max(cur.v1, f.v1);
                continue;
            }
            plane[n++] = cur;
            cur = f;
        }
        plane[n++] = cur;
        plane.RemoveRange(n, plane.Count - n);
    }

    private static bool SamePlane(in Face a, in Face b) => a.axis == b.axis && a.sign == b.sign && a.w == b.w;
    private static long ShadeKey(in Face f) =>
        ((long)(f.s0.r | f.s0.g << 8 | f.s0.b << 16 | f.s0.a << 24) << 32) | (uint)(f.s1.r | f.s1.g << 8 | f.s1.b << 16 | f.s1.a << 24);

    /// <summary>
    /// Grows each merged face over the edges it shares with another face of its plane: merged faces meet mid-edge, and
    /// the overlap reads the same cells, so it looks the same while no pixel falls through between them.
    /// </summary>
    private void Pad(List<Face> merged)
    {
        // Every rectangle, merged ones (by their index) and the loose faces left with their own colours (-1), by plane.
        var rects = _rects;
        rects.Clear();
        for (int k = 0; k < merged.Count; k++) { var f = merged[k]; rects.Add((f.axis, f.sign, f.w, k)); }
        for (int k = 0; k < _offGrid.Count; k++) { var f = _offGrid[k]; rects.Add((f.axis, f.sign, f.w, -1 - k)); }
        rects.Sort((a, b) => a.axis != b.axis ? a.axis.CompareTo(b.axis) : a.sign != b.sign ? a.sign.CompareTo(b.sign) : a.w.CompareTo(b.w));
        int start = 0;
        while (start < rects.Count)
        {
            int end = start + 1;
            while (end < rects.Count && rects[end].axis == rects[start].axis && rects[end].sign == rects[start].sign && rects[end].w == rects[start].w) end++;
            for (int a = start; a < end; a++)
            {
                if (rects[a].index < 0) continue;
                var f = merged[rects[a].index];
                bool l = false, r = false, b = false, t = false;
                for (int c = start; c < end; c++)
                {
                    if (c == a) continue;
                    int i = rects[c].index;
                    var o = i >= 0 ? merged[i] : _offGrid[-1 - i];
                    bool overV = o.v0 < f.v1 - Tolerance && o.v1 > f.v0 + Tolerance;
                    bool overU = o.u0 < f.u1 - Tolerance && o.u1 > f.u0 + Tolerance;
                    if (overV && Near(o.u1, f.u0)) l = true;
                    if (overV && Near(o.u0, f.u1)) r = true;
                    if (overU && Near(o.v1, f.v0)) b = true;
                    if (overU && Near(o.v0, f.v1)) t = true;
                }
                if (l) f.u0 -= Overlap;
                if (r) f.u1 += Overlap;
                if (b) f.v0 -= Overlap;
                if (t) f.v1 += Overlap;
                _padded.Add((rects[a].index, f));
            }
            start = end;
        }
        // Grown only once every neighbour was compared with the faces as merged.
        foreach (var (k, f) in _padded) merged[k] = f;
        _padded.Clear();
    }
}

/// <summary>A chunk's merged geometry in engine space, and the grid picture its grid faces read.</summary>
public sealed class ChunkMeshData
{
    public readonly List<Vector3> positions = new();
    public readonly List<Vector3> normals = new();
    /// <summary>Final colours of loose vertices; the shade alone on grid faces (the grid gives the colour).</summary>
    public readonly List<Color32> colors = new();
    /// <summary>Emission (rgb) and outline mark (a) of loose vertices; zero on grid faces.</summary>
    public readonly List<Vector4> glow = new();
    /// <summary>1 on vertices of grid faces.</summary>
    public readonly List<float> grid = new();
    /// <summary>Clockwise seen from outside (the engine's left-handed rule).</summary>
    public readonly List<int> triangles = new();
    /// <summary>The first vertices, copied as they came; the merged grid faces follow.</summary>
    public int looseVertices;
    public int gridFaces;
    public int gridWidth, gridHeight;
    /// <summary>RGBA per cell in three bands of rows: colours; glow (rgb) and mark (a); the footprint (x0, x1, z0, z1) of the piece the cell shows, empty where none.</summary>
    public float[] gridTexels = [];
    /// <summary>World xz to grid cell: floor(xz * CellsPerUnit + gridOffset).</summary>
    public Vector2 gridOffset;

    public void Clear()
    {
        positions.Clear(); normals.Clear(); colors.Clear(); glow.Clear(); grid.Clear(); triangles.Clear();
        looseVertices = gridFaces = gridWidth = gridHeight = 0;
        gridTexels = [];
        gridOffset = default;
    }
}

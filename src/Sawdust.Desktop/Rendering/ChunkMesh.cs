using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;

namespace Sawdust.Desktop.Rendering;

/// <summary>
/// One static chunk's renderers merged by <see cref="ChunkMesher"/> into world-space meshes (more than one when they
/// pass 16-bit indices), rebuilt when the chunk's membership changes. Loose vertices carry material colour times tint
/// and, in the tangents, emission and mark; grid faces read those from the chunk's grid picture.
/// </summary>
internal sealed class ChunkMesh : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;

    public int version = -1;
    private int _removals;
    private bool _built;
    /// <summary>Whether any of the merged renderers draws outlines.</summary>
    public bool outlined;
    public readonly List<GpuMesh> parts = new();
    /// <summary>The parts again without the faces that look straight up: the shadow pass culls those when the sun is above.</summary>
    public readonly List<GpuMesh> casters = new();
    public ChunkGrid? grid;

    private static readonly ChunkMesher Mesher = new();
    private static readonly ChunkMeshData Data = new();

    /// <summary>The chunk's merged mesh as last built (made empty the first time).</summary>
    public static ChunkMesh Of(StaticChunk chunk, List<(WeakReference<StaticChunk> owner, ChunkMesh mesh)> owned)
    {
        if (chunk.nativeHandle is not ChunkMesh m)
        {
            m = new ChunkMesh();
            chunk.nativeHandle = m;
            owned.Add((new WeakReference<StaticChunk>(chunk), m));
        }
        return m;
    }

    public bool Stale(StaticChunk chunk) => version != chunk.version;

    /// <summary>
    /// Whether the mesh as it stands would draw something wrong: never built, or built with a renderer that has left
    /// since (a cut block would show twice, or its neighbours' new sides late). One that only lacks newcomers may wait.
    /// </summary>
    public bool Urgent(StaticChunk chunk) => !_built || _removals != chunk.removals;

    public void Rebuild(StaticChunk chunk)
    {
        Dispose();
        version = chunk.version;
        _removals = chunk.removals;
        _built = true;
        outlined = false;
        Mesher.useGrid = ChunkGrid.supported;
        Mesher.Clear();
        foreach (var r in chunk.renderers)
        {
            if (r.mesh.vertices.Length == 0) continue;
            outlined |= r.outlined;
            var t = r.transform;
            Mesher.Add(t.localToWorldMatrix, r.mesh, r.material.color * r.tint, r.material.emission + r.emission, OutlinePass.Mark(r));
        }
        Mesher.Build(Data);
        if (Data.positions.Count == 0) return;
        if (Data.gridWidth > 0) grid = new ChunkGrid(Data);
        Split(Data, null, parts, grid);
        Split(Data, n => n.Y < 0.5f, casters, grid);
    }

    // Kept between rebuilds (all on the render thread), so a rebuild makes little garbage.
    private static int[] _local = [], _stamp = [];
    private static int _part;
    private static readonly List<Vector3> Pos = new(), Nrm = new();
    private static readonly List<Color32> Col = new();
    private static readonly List<Vector4> Tan = new();
    private static readonly List<float> Cell = new();
    private static readonly List<int> Tri = new();

    /// <summary>Render-space meshes of the triangles <paramref name="keep"/> takes by their first normal, each within 16-bit indices.</summary>
    private static void Split(ChunkMeshData d, Func<Vector3, bool>? keep, List<GpuMesh> into, ChunkGrid? grid)
    {
        int n = d.positions.Count;
        if (_local.Length < n)
        {
            _local = new int[n];
            _stamp = new int[n];
            _part = 0;
        }
        _part++;
        var t = d.triangles;
        for (int k = 0; k + 2 < t.Count; k += 3)
        {
            if (keep != null && !keep(d.normals[t[k]])) continue;
            if (Pos.Count + 3 > MaxVertices) Flush(into, grid);
            // Mirrored into render space: the winding turns over with it.
            int a = Vertex(d, t[k]), b = Vertex(d, t[k + 1]), c = Vertex(d, t[k + 2]);
            Tri.Add(a); Tri.Add(c); Tri.Add(b);
        }
        Flush(into, grid);
    }

    private static int Vertex(ChunkMeshData d, int i)
    {
        if (_stamp[i] == _part) return _local[i];
        _stamp[i] = _part;
        _local[i] = Pos.Count;
        var p = d.positions[i];
        var n = d.normals[i];
        Pos.Add(new Vector3(p.X, p.Y, -p.Z));
        Nrm.Add(new Vector3(n.X, n.Y, -n.Z));
        Col.Add(d.colors[i]);
        Tan.Add(d.glow[i]);
        Cell.Add(d.grid[i]);
        return _local[i];
    }

    private static void Flush(List<GpuMesh> into, ChunkGrid? grid)
    {
        if (Tri.Count > 0)
        {
            var pos = CollectionsMarshal.AsSpan(Pos);
            var (centre, radius) = GpuMesh.Bounds(pos);
            into.Add(new GpuMesh(pos, CollectionsMarshal.AsSpan(Nrm), CollectionsMarshal.AsSpan(Col), CollectionsMarshal.AsSpan(Tan),
                grid != null ? CollectionsMarshal.AsSpan(Cell) : [], CollectionsMarshal.AsSpan(Tri), centre, radius) { grid = grid });
        }
        Pos.Clear(); Nrm.Clear(); Col.Clear(); Tan.Clear(); Cell.Clear(); Tri.Clear();
        _part++;
    }

    public void Dispose()
    {
        foreach (var p in parts) p.Dispose();
        foreach (var p in casters) p.Dispose();
        parts.Clear();
        casters.Clear();
        grid?.Dispose();
        grid = null;
    }
}

/// <summary>A chunk's grid picture on the GPU (bands of colours, of glow and marks, of footprints) and where it lies.</summary>
internal sealed unsafe class ChunkGrid : IDisposable
{
    public readonly Texture2D texture;
    /// <summary>Render-space xz to grid cell: scale (x, z), then offset.</summary>
    public readonly Vector4 place;
    public readonly int rows;
    private bool _disposed;

    private static bool? _supported;

    /// <summary>Whether this GL takes float textures; without them chunks merge no faces (each keeps its own colours).</summary>
    public static bool supported
    {
        get
        {
            if (_supported is { } known) return known;
            float* probe = stackalloc float[4];
            uint id = Rlgl.LoadTexture(probe, 1, 1, PixelFormat.UncompressedR32G32B32A32, 1);
            if (id != 0) Rlgl.UnloadTexture(id);
            else Engine.Log.Warn("[Renderer] No float textures: merged chunks keep every face.");
            return (_supported = id != 0).Value;
        }
    }

    public ChunkGrid(ChunkMeshData d)
    {
        rows = d.gridHeight;
        // Render space mirrors z.
        place = new Vector4(ChunkMesher.CellsPerUnit, -ChunkMesher.CellsPerUnit, d.gridOffset.X, d.gridOffset.Y);
        fixed (float* p = d.gridTexels)
        {
            uint id = Rlgl.LoadTexture(p, d.gridWidth, 3 * d.gridHeight, PixelFormat.UncompressedR32G32B32A32, 1);
            texture = new Texture2D { Id = id, Width = d.gridWidth, Height = 3 * d.gridHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (texture.Id != 0) Rlgl.UnloadTexture(texture.Id);
    }
}

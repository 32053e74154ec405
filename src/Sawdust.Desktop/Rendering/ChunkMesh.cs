using System.Numerics;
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
    /// <summary>Whether any of the merged renderers draws outlines.</summary>
    public bool outlined;
    public readonly List<GpuMesh> parts = new();
    /// <summary>The parts again without the faces that look straight up: the shadow pass culls those when the sun is above.</summary>
    public readonly List<GpuMesh> casters = new();
    public ChunkGrid? grid;

    private static readonly ChunkMesher Mesher = new();
    private static readonly ChunkMeshData Data = new();

    public static ChunkMesh Of(StaticChunk chunk, List<(WeakReference<StaticChunk> owner, ChunkMesh mesh)> owned)
    {
        if (chunk.nativeHandle is not ChunkMesh m)
        {
            m = new ChunkMesh();
            chunk.nativeHandle = m;
            owned.Add((new WeakReference<StaticChunk>(chunk), m));
        }
        if (m.version != chunk.version) m.Rebuild(chunk);
        return m;
    }

    private void Rebuild(StaticChunk chunk)
    {
        Dispose();
        version = chunk.version;
        outlined = false;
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

    /// <summary>Render-space meshes of the triangles <paramref name="keep"/> takes by their first normal, each within 16-bit indices.</summary>
    private static void Split(ChunkMeshData d, Func<Vector3, bool>? keep, List<GpuMesh> into, ChunkGrid? grid)
    {
        var local = new int[d.positions.Count];
        var stamp = new int[d.positions.Count];
        int part = 1;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var col = new List<Color32>();
        var tan = new List<Vector4>();
        var cell = new List<float>();
        var tri = new List<int>();
        void Flush()
        {
            if (tri.Count == 0) return;
            var g = new MeshGeometry
            {
                positions = pos.ToArray(), normals = nrm.ToArray(), colors = col.ToArray(),
                tangents = tan.ToArray(), grid = grid != null ? cell.ToArray() : null, triangles = tri.ToArray(),
            };
            g.ComputeBounds();
            into.Add(new GpuMesh(g) { grid = grid });
            pos.Clear(); nrm.Clear(); col.Clear(); tan.Clear(); cell.Clear(); tri.Clear();
            part++;
        }
        int Vertex(int i)
        {
            if (stamp[i] == part) return local[i];
            stamp[i] = part;
            local[i] = pos.Count;
            var p = d.positions[i];
            var n = d.normals[i];
            pos.Add(new Vector3(p.X, p.Y, -p.Z));
            nrm.Add(new Vector3(n.X, n.Y, -n.Z));
            col.Add(d.colors[i]);
            tan.Add(d.glow[i]);
            cell.Add(d.grid[i]);
            return local[i];
        }
        var t = d.triangles;
        for (int k = 0; k + 2 < t.Count; k += 3)
        {
            if (keep != null && !keep(d.normals[t[k]])) continue;
            if (pos.Count + 3 > MaxVertices) Flush();
            // Mirrored into render space: the winding turns over with it.
            int a = Vertex(t[k]), b = Vertex(t[k + 1]), c = Vertex(t[k + 2]);
            tri.Add(a); tri.Add(c); tri.Add(b);
        }
        Flush();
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

using System.Numerics;
using Raylib_cs;

namespace Sawdust.Desktop.Rendering;

/// <summary>A mesh uploaded once to the GPU; kept in the engine mesh's nativeHandle.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public Mesh mesh;
    public readonly Vector3 centre;
    public readonly float radius;
    /// <summary>The grid picture a merged chunk part reads its grid faces' colours from; null elsewhere.</summary>
    public ChunkGrid? grid;
    /// <summary>Tells this upload apart from every other one made in the process.</summary>
    public readonly long serial = Interlocked.Increment(ref _serials);
    private static long _serials;
    private bool _disposed;

    public GpuMesh(MeshGeometry g)
        : this(g.positions, g.normals, g.colors, g.tangents, g.grid, g.triangles, g.centre, g.radius) { }

    /// <param name="tangents">Per-vertex emission and mark (merged meshes), or empty.</param>
    /// <param name="grid">1 per vertex of a face that reads the chunk's grid picture (merged meshes), or empty.</param>
    public GpuMesh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Engine.Color32> colors, ReadOnlySpan<Vector4> tangents,
                   ReadOnlySpan<float> grid, ReadOnlySpan<int> triangles, Vector3 centre, float radius)
    {
        this.centre = centre;
        this.radius = radius;
        // 16-bit indices: larger meshes go up as plain triangle lists.
        bool indexed = positions.Length <= ushort.MaxValue;
        int vertexCount = indexed ? positions.Length : triangles.Length;
        mesh = new Mesh(vertexCount, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        if (!tangents.IsEmpty) mesh.AllocTangents();
        if (indexed) mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        var uv = mesh.TexCoordsAs<Vector2>();
        uv.Clear();
        for (int i = 0; i < vertexCount; i++)
        {
            int src = indexed ? i : triangles[i];
            pos[i] = positions[src];
            nrm[i] = normals[src];
            var c = colors[src];
            col[i] = new Raylib_cs.Color(c.r, c.g, c.b, c.a);
        }
        // A merged chunk's grid faces say so in the first texture coordinate.
        if (!grid.IsEmpty)
            for (int i = 0; i < vertexCount; i++) uv[i] = new Vector2(grid[indexed ? i : triangles[i]], 0f);
        if (!tangents.IsEmpty)
        {
            var tan = mesh.TangentsAs<Vector4>();
            for (int i = 0; i < vertexCount; i++) tan[i] = tangents[indexed ? i : triangles[i]];
        }
        if (indexed)
        {
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < triangles.Length; i++) idx[i] = (ushort)triangles[i];
        }
        Raylib.UploadMesh(ref mesh, false);
    }

    /// <summary>The bounding sphere around the box of some points.</summary>
    public static (Vector3 centre, float radius) Bounds(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return (Vector3.Zero, 0f);
        var mn = points[0];
        var mx = mn;
        foreach (var p in points) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        return ((mn + mx) * 0.5f, (mx - mn).Length() * 0.5f);
    }

    public static GpuMesh Of(Engine.Rendering.Mesh engineMesh, List<(WeakReference<Engine.Rendering.Mesh> owner, GpuMesh gpu)> owned)
    {
        if (engineMesh.nativeHandle is GpuMesh { _disposed: false } g) return g;
        g = new GpuMesh(MeshGeometry.For(engineMesh));
        engineMesh.nativeHandle = g;
        owned.Add((new WeakReference<Engine.Rendering.Mesh>(engineMesh), g));
        return g;
    }

    /// <summary>Frees the uploads whose owners the game no longer holds (models and chunks of an unloaded scene).</summary>
    public static void Sweep<TOwner, TUpload>(List<(WeakReference<TOwner> owner, TUpload upload)> owned)
        where TOwner : class where TUpload : IDisposable
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            if (owned[i].owner.TryGetTarget(out _)) continue;
            owned[i].upload.Dispose();
            owned.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        // An upload disposed early may still be listed in owned; this guard stops Sweep from
        // unloading it twice.
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadMesh(mesh);
    }
}

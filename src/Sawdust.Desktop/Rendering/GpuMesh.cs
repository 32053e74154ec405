using System.Numerics;
using Raylib_cs;

namespace Sawdust.Desktop.Rendering;

/// <summary>A mesh uploaded once to the GPU; kept in the engine mesh's nativeHandle.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public Mesh mesh;
    public readonly Vector3 centre;
    public readonly float radius;
    /// <summary>Tells this upload apart from every other one made in the process.</summary>
    public readonly long serial = Interlocked.Increment(ref _serials);
    private static long _serials;
    private bool _disposed;

    public GpuMesh(MeshGeometry g)
    {
        centre = g.centre;
        radius = g.radius;
        // 16-bit indices: larger meshes go up as plain triangle lists.
        bool indexed = g.positions.Length <= ushort.MaxValue;
        int vertexCount = indexed ? g.positions.Length : g.triangles.Length;
        mesh = new Mesh(vertexCount, g.triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        if (g.tangents != null) mesh.AllocTangents();
        if (indexed) mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        var uv = mesh.TexCoordsAs<Vector2>();
        uv.Clear();
        for (int i = 0; i < vertexCount; i++)
        {
            int src = indexed ? i : g.triangles[i];
            pos[i] = g.positions[src];
            nrm[i] = g.normals[src];
            var c = g.colors[src];
            col[i] = new Raylib_cs.Color(c.r, c.g, c.b, c.a);
        }
        if (g.tangents != null)
        {
            var tan = mesh.TangentsAs<Vector4>();
            for (int i = 0; i < vertexCount; i++) tan[i] = g.tangents[indexed ? i : g.triangles[i]];
        }
        if (indexed)
        {
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < g.triangles.Length; i++) idx[i] = (ushort)g.triangles[i];
        }
        Raylib.UploadMesh(ref mesh, false);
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
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            if (owned[i].owner.TryGetTarget(out _)) continue;
            owned[i].upload.Dispose();
            owned.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadMesh(mesh);
    }
}

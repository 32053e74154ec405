/*
 * Merges a static chunk's renderers into a few GPU meshes with position, colour and emission
 * already applied to the vertices. Of finds or creates the chunk's mesh through its nativeHandle
 * and rebuilds it when the version numbers differ. Rebuild passes the renderers to a Builder,
 * flushing it to a GpuMesh before one that would pass the index limit. The owned list pairs each
 * mesh with a weak reference to its chunk, the form GpuMesh.Sweep takes to free uploads of
 * collected chunks.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;
using EColor = Sawdust.Engine.Color;

namespace Sawdust.Desktop.Rendering;

/// <summary>
/// One static chunk's renderers merged into world-space meshes (more than one when they pass 16-bit indices), rebuilt
/// when the chunk's membership changes. Colours carry material colour times tint; tangents carry emission and mark.
/// </summary>
internal sealed class ChunkMesh : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;
    /// <summary>
    /// Renderers sharing a mesh convert it once; the weak keys let a collected mesh drop its entry.
    /// </summary>
    private static readonly ConditionalWeakTable<Mesh, MeshGeometry> Geometry = new();

    public int version = -1;
    /// <summary>Whether any of the merged renderers draws outlines.</summary>
    public bool outlined;
    public readonly List<GpuMesh> parts = new();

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
        // Frees the old parts first; the object itself stays usable, so Of registers it only on
        // creation.
        Dispose();
        version = chunk.version;
        outlined = false;
        var b = new Builder();
        foreach (var r in chunk.renderers)
        {
            var g = Geometry.GetValue(r.mesh, MeshGeometry.For);
            if (g.positions.Length == 0) continue;
            // Flushing comes before Add because a renderer is never split: with 65,520 vertices
            // held, a 24-vertex cube would reach 65,544, so it starts a new part.
            if (b.count + g.positions.Length > MaxVertices) parts.Add(b.Flush());
            outlined |= r.outlined;
            b.Add(r, g);
        }
        if (b.count > 0) parts.Add(b.Flush());
    }

    public void Dispose()
    {
        foreach (var p in parts) p.Dispose();
        parts.Clear();
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _pos = new(), _nrm = new();
        private readonly List<Color32> _col = new();
        private readonly List<Vector4> _tan = new();
        private readonly List<int> _tri = new();
        public int count => _pos.Count;

        public void Add(MeshRenderer r, MeshGeometry g)
        {
            var pose = RenderMath.ToRender(r.transform.localToWorldMatrix);
            // Normals need the inverse transpose to stay perpendicular under uneven scale; a
            // matrix with no inverse falls back to the pose itself.
            var normalPose = Matrix4x4.Invert(pose, out var inv) ? Matrix4x4.Transpose(inv) : pose;
            var c = r.material.color * r.tint;
            EColor e = r.material.emission + r.emission;
            var glow = new Vector4(e.r, e.g, e.b, OutlinePass.Mark(r));
            // Indices shift by the vertices already held: after one 24-vertex cube, index 5 of the
            // next becomes 29.
            int first = _pos.Count;
            for (int i = 0; i < g.positions.Length; i++)
            {
                _pos.Add(Vector3.Transform(g.positions[i], pose));
                var n = Vector3.TransformNormal(g.normals[i], normalPose);
                _nrm.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                var v = g.colors[i];
                _col.Add(new Color32(Channel(v.r, c.r), Channel(v.g, c.g), Channel(v.b, c.b), Channel(v.a, c.a)));
                _tan.Add(glow);
            }
            foreach (int t in g.triangles) _tri.Add(first + t);
        }

        /// <summary>
        /// Rounds, then clamps so that bright tints saturate: 214 at tint 0.5 gives 107, at tint 2
        /// gives 255.
        /// </summary>
        private static byte Channel(byte vertex, float tint) => (byte)Math.Clamp((int)MathF.Round(vertex * tint), 0, 255);

        public GpuMesh Flush()
        {
            var g = new MeshGeometry
            {
                positions = _pos.ToArray(),
                normals = _nrm.ToArray(),
                colors = _col.ToArray(),
                tangents = _tan.ToArray(),
                triangles = _tri.ToArray(),
            };
            // The bounds must be set before the GpuMesh constructor copies them.
            g.ComputeBounds();
            _pos.Clear(); _nrm.Clear(); _col.Clear(); _tan.Clear(); _tri.Clear();
            return new GpuMesh(g);
        }
    }
}

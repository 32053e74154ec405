/*
 * Turns engine meshes and built-in shapes into vertex arrays that GpuMesh uploads. For picks the
 * source by the mesh's shape: a primitive is generated from code, anything else comes from the
 * mesh's own arrays. Both routes end in FromEngine, which mirrors the data once and then computes
 * the bounds, so shape code must work in the engine's space and never mirror by itself. The shape
 * methods add vertices to a Builder first and then join them by index, leaving the winding to
 * Builder.Triangle.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;

namespace Sawdust.Desktop.Rendering;

/// <summary>
/// Vertex data ready for upload: already in render space (Z mirrored, triangles counter-clockwise from outside).
/// </summary>
public sealed class MeshGeometry
{
    /// <summary>
    /// Positions, normals and colours run in parallel: one index in triangles picks the same entry
    /// from each, so they must keep equal lengths.
    /// </summary>
    public Vector3[] positions = [];
    public Vector3[] normals = [];
    public Color32[] colors = [];
    public int[] triangles = [];
    /// <summary>Per-vertex emission (rgb) and outline mark (a), for merged meshes; null elsewhere.</summary>
    public Vector4[]? tangents;
    /// <summary>1 per vertex of a face that reads its colour from the chunk's grid picture, for merged meshes; null elsewhere.</summary>
    public float[]? grid;
    /// <summary>Bounding sphere in the mesh's own (render) space.</summary>
    public Vector3 centre;
    public float radius;

    /// <summary>
    /// Mirrors an engine mesh (left-handed, clockwise from outside) into render space: negate Z of positions and
    /// normals and reverse each triangle. Primitives are built here first in the engine's form.
    /// </summary>
    public static MeshGeometry FromEngine(Vector3[] vertices, Vector3[] normals, Color32[]? colors, int[] triangles)
    {
        var g = new MeshGeometry
        {
            positions = new Vector3[vertices.Length],
            normals = new Vector3[vertices.Length],
            colors = new Color32[vertices.Length],
            triangles = new int[triangles.Length],
        };
        // Normals, and colours when given, need at least as many entries as there are vertices, or
        // the indexing throws. Without colours each vertex is white.
        for (int i = 0; i < vertices.Length; i++)
        {
            g.positions[i] = RenderMath.ToRender(vertices[i]);
            g.normals[i] = RenderMath.ToRender(normals[i]);
            g.colors[i] = colors != null ? colors[i] : new Color32(255, 255, 255);
        }
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            // With Z negated, the cross product of a triangle's edges points inward. Swapping the
            // last two indices, (0, 1, 2) to (0, 2, 1), turns it outward again.
            g.triangles[t] = triangles[t];
            g.triangles[t + 1] = triangles[t + 2];
            g.triangles[t + 2] = triangles[t + 1];
        }
        g.ComputeBounds();
        return g;
    }

    /// <summary>Sets the bounding sphere around the box of the positions.</summary>
    public void ComputeBounds()
    {
        // Without positions the centre and radius keep the values they had, zero on a new object.
        if (positions.Length == 0) return;
        var mn = positions[0];
        var mx = mn;
        foreach (var p in positions) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        centre = (mn + mx) * 0.5f;
        // Half the box's diagonal, so it reaches the corners: a unit cube gives sqrt(3) / 2, about
        // 0.866. A round shape gets a looser sphere than it needs.
        radius = (mx - mn).Length() * 0.5f;
    }

    /// <summary>
    /// Builds new arrays on each call; GpuMesh.Of avoids repeating the work by keeping the upload
    /// on the engine mesh.
    /// </summary>
    public static MeshGeometry For(Mesh mesh) => mesh.shape switch
    {
        PrimitiveShape.Cube => Primitives.Cube(),
        PrimitiveShape.Sphere => Primitives.Sphere(16, 24),
        PrimitiveShape.Ball => Primitives.Sphere(6, 10),
        PrimitiveShape.Cylinder => Primitives.Cylinder(24),
        PrimitiveShape.Plane => Primitives.Plane(),
        _ => FromEngine(mesh.vertices, mesh.normals, mesh.colors, mesh.triangles),
    };
}

/// <summary>The unit primitives, built in the engine's form (left-handed, clockwise from outside).</summary>
public static class Primitives
{
    private sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Color32> c = new();
        public readonly List<int> t = new();

        /// <summary>
        /// Returns the index to use in Triangle and Quad. The shade becomes an equal grey in all
        /// three channels: 0.84 * 255 = 214.2 is stored as 214.
        /// </summary>
        public int Vertex(Vector3 p, Vector3 normal, float shade = 1f)
        {
            byte s = (byte)Math.Clamp((int)MathF.Round(shade * 255f), 0, 255);
            v.Add(p); n.Add(normal); c.Add(new Color32(s, s, s));
            return v.Count - 1;
        }

        /// <summary>Adds a triangle facing <paramref name="outward"/>: clockwise seen from that side (left-handed).</summary>
        public void Triangle(int a, int b, int cc, Vector3 outward)
        {
            // Callers may pass the corners in either order: if the edges' cross product points
            // away from outward, the last two are swapped. The vertices must already have been
            // added, since their positions are read here.
            var face = Vector3.Cross(v[b] - v[a], v[cc] - v[a]);
            if (Vector3.Dot(face, outward) >= 0) { t.Add(a); t.Add(b); t.Add(cc); }
            else { t.Add(a); t.Add(cc); t.Add(b); }
        }

        /// <summary>
        /// The corners must follow the outline, as the quad is split along the diagonal from a to
        /// cc.
        /// </summary>
        public void Quad(int a, int b, int cc, int d, Vector3 outward)
        {
            Triangle(a, b, cc, outward);
            Triangle(a, cc, d, outward);
        }

        public MeshGeometry Build() => MeshGeometry.FromEngine(v.ToArray(), n.ToArray(), c.ToArray(), t.ToArray());
    }

    // Side faces darken towards their foot, the bottom a little more: a cheap contact-shade look for blocks.
    private const float FootShade = 0.84f;
    private const float BottomShade = 0.8f;

    public static MeshGeometry Cube()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        Span<int> idx = stackalloc int[4];
        ReadOnlySpan<(float, float)> corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
        foreach (var nrm in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // This axis flips sign between opposite faces, which does no harm because Triangle
            // settles the winding.
            var w = Vector3.Cross(nrm, u);
            var centre = nrm * 0.5f;
            for (int i = 0; i < 4; i++)
            {
                var p = centre + u * (corners[i].Item1 * 0.5f) + w * (corners[i].Item2 * 0.5f);
                // Top and bottom are decided by the normal first, so the test on p.Y only concerns
                // side faces, whose lower two corners get the foot shade and blend up to white.
                float shade = nrm.Y < -0.5f ? BottomShade : nrm.Y > 0.5f ? 1f : p.Y < 0 ? FootShade : 1f;
                // Each face has four vertices of its own, 24 in all, because a corner needs a
                // different normal on each of its three faces.
                idx[i] = b.Vertex(p, nrm, shade);
            }
            b.Quad(idx[0], idx[1], idx[2], idx[3], nrm);
        }
        return b.Build();
    }

    /// <summary>
    /// A unit square at height zero, with triangles facing up only.
    /// </summary>
    public static MeshGeometry Plane()
    {
        var b = new Builder();
        int a = b.Vertex(new Vector3(-0.5f, 0, -0.5f), Vector3.UnitY);
        int c = b.Vertex(new Vector3(0.5f, 0, -0.5f), Vector3.UnitY);
        int d = b.Vertex(new Vector3(0.5f, 0, 0.5f), Vector3.UnitY);
        int e = b.Vertex(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY);
        b.Quad(a, c, d, e, Vector3.UnitY);
        return b.Build();
    }

    public static MeshGeometry Sphere(int rings, int segments)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The column at s == segments repeats the first one's place, so the faces below can
            // use a + 1 without wrapping. Sphere(16, 24) makes 17 * 25 = 425 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var nrm = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(nrm * 0.5f, nrm);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // The quad's corners in outline order: with 24 segments, r = 1 and s = 2 give 27,
                // 28, 53 and 52.
                int a = r * row + s, c = a + 1, d = a + row + 1, e = a + row;
                var outward = b.n[a] + b.n[c] + b.n[d] + b.n[e];
                // In the first and last ring two corners meet at the pole, so one of the two
                // triangles would have no area and is left out.
                if (r > 0) b.Triangle(a, c, d, outward);
                if (r < rings - 1) b.Triangle(a, d, e, outward);
            }
        return b.Build();
    }

    public static MeshGeometry Cylinder(int segments)
    {
        var b = new Builder();
        for (int s = 0; s < segments; s++)
        {
            float t0 = 2f * MathF.PI * s / segments, t1 = 2f * MathF.PI * (s + 1) / segments;
            var n0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var n1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            // Neighbouring slices repeat the vertices on their shared edge with matching radial
            // normals, so the side still shades as round.
            int a = b.Vertex(n0 * 0.5f + new Vector3(0, -0.5f, 0), n0, FootShade);
            int c = b.Vertex(n1 * 0.5f + new Vector3(0, -0.5f, 0), n1, FootShade);
            int d = b.Vertex(n1 * 0.5f + new Vector3(0, 0.5f, 0), n1);
            int e = b.Vertex(n0 * 0.5f + new Vector3(0, 0.5f, 0), n0);
            b.Quad(a, c, d, e, n0 + n1);
            foreach (float y in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            {
                // The caps need separate vertices, as their normals point straight up or down
                // instead of outwards.
                var up = new Vector3(0, MathF.Sign(y), 0);
                float shade = y < 0 ? BottomShade : 1f;
                int m = b.Vertex(new Vector3(0, y, 0), up, shade);
                int p = b.Vertex(new Vector3(n0.X * 0.5f, y, n0.Z * 0.5f), up, shade);
                int q = b.Vertex(new Vector3(n1.X * 0.5f, y, n1.Z * 0.5f), up, shade);
                b.Triangle(m, p, q, up);
            }
        }
        return b.Build();
    }
}

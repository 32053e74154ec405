using Sawdust.Engine.Rendering;

namespace Sawdust.Game.Blocks;

/// <summary>Box meshes for block pieces and simple voxel models, shared by everything that uses the same box.</summary>
public static class VoxelMeshes
{
    private static readonly Dictionary<(Vector3, Vector3, int), Mesh> Boxes = new();
    private static readonly Dictionary<Mesh, (Vector3 min, Vector3 max, int faces)> BoxesByMesh = new();
    private static readonly object Gate = new();

    /// <summary>Face bits, in the order <see cref="AddBox"/> writes the faces.</summary>
    public const int Top = 1, Bottom = 2, Right = 4, Left = 8, Front = 16, Back = 32, AllFaces = 63;

    /// <summary>An axis-aligned box from min to max with the given faces, one colour per face left to the material.</summary>
    public static Mesh Box(Vector3 min, Vector3 max, int faces = AllFaces)
    {
        lock (Gate)
        {
            if (Boxes.TryGetValue((min, max, faces), out var m)) return m;
            var v = new List<Vector3>(24);
            var n = new List<Vector3>(24);
            var t = new List<int>(36);
            AddBox(v, n, t, min, max, faces);
            var c = new Color32[v.Count];
            for (int i = 0; i < c.Length; i++) c[i] = Shade(v[i], n[i]);
            m = Mesh.Create(faces == AllFaces ? $"Box {min}-{max}" : $"Box {min}-{max} faces {faces}", v.ToArray(), n.ToArray(), c, t.ToArray());
            Boxes[(min, max, faces)] = m;
            BoxesByMesh[m] = (min, max, faces);
            return m;
        }
    }

    /// <summary>The box with all its faces for a box mesh missing some; any other mesh as it is.</summary>
    public static Mesh Whole(Mesh mesh) =>
        TryGetBox(mesh, out var min, out var max, out int faces) && faces != AllFaces ? Box(min, max) : mesh;

    /// <summary>The box a mesh of <see cref="Box"/> was made from; false for any other mesh.</summary>
    public static bool TryGetBox(Mesh mesh, out Vector3 min, out Vector3 max, out int faces)
    {
        lock (Gate)
        {
            bool ok = BoxesByMesh.TryGetValue(mesh, out var b);
            (min, max, faces) = b;
            return ok;
        }
    }

    /// <summary>Sides darken towards the ground (y = 0) and undersides more: a cheap contact shade.</summary>
    private static Color32 Shade(Vector3 p, Vector3 normal)
    {
        float s = normal.Y > 0.5f ? 1f : normal.Y < -0.5f ? 0.8f : 0.84f + 0.16f * Math.Clamp(p.Y, 0f, 1f);
        byte b = (byte)Math.Clamp((int)MathF.Round(s * 255f), 0, 255);
        return new Color32(b, b, b);
    }

    /// <summary>Appends the six faces of a box; triangles wind clockwise seen from outside.</summary>
    public static void AddBox(List<Vector3> v, List<Vector3> n, List<int> t, Vector3 a, Vector3 b, int faces = AllFaces)
    {
        int bit = 1;
        void Face(Vector3 normal, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        {
            bool wanted = (faces & bit) != 0;
            bit <<= 1;
            if (!wanted) return;
            int i = v.Count;
            v.Add(p0); v.Add(p1); v.Add(p2); v.Add(p3);
            for (int k = 0; k < 4; k++) n.Add(normal);
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
            t.Add(i); t.Add(i + 2); t.Add(i + 3);
        }
        // Each face's corners go clockwise when seen from outside (left-handed world).
        Face(new(0, 1, 0), new(a.X, b.Y, a.Z), new(a.X, b.Y, b.Z), new(b.X, b.Y, b.Z), new(b.X, b.Y, a.Z));
        Face(new(0, -1, 0), new(a.X, a.Y, a.Z), new(b.X, a.Y, a.Z), new(b.X, a.Y, b.Z), new(a.X, a.Y, b.Z));
        Face(new(1, 0, 0), new(b.X, a.Y, a.Z), new(b.X, b.Y, a.Z), new(b.X, b.Y, b.Z), new(b.X, a.Y, b.Z));
        Face(new(-1, 0, 0), new(a.X, a.Y, b.Z), new(a.X, b.Y, b.Z), new(a.X, b.Y, a.Z), new(a.X, a.Y, a.Z));
        Face(new(0, 0, 1), new(b.X, a.Y, b.Z), new(b.X, b.Y, b.Z), new(a.X, b.Y, b.Z), new(a.X, a.Y, b.Z));
        Face(new(0, 0, -1), new(a.X, a.Y, a.Z), new(a.X, b.Y, a.Z), new(b.X, b.Y, a.Z), new(b.X, a.Y, a.Z));
    }

    /// <summary>The boxes that split a unit block (y from 0 to 1) into n pieces, in the order they break off: slabs from the top, or four columns.</summary>
    public static (Vector3 min, Vector3 max)[] PieceBoxes(int pieces)
    {
        const float g = 0.02f; // a hairline gap so pieces read as separate
        switch (Math.Clamp(pieces, 1, 4))
        {
            case 1:
                return [(new(-0.5f, 0, -0.5f), new(0.5f, 1, 0.5f))];
            case 4:
                return
                [
                    (new(-0.5f, 0, 0 + g), new(0 - g, 1, 0.5f)),
                    (new(0 + g, 0, 0 + g), new(0.5f, 1, 0.5f)),
                    (new(-0.5f, 0, -0.5f), new(0 - g, 1, 0 - g)),
                    (new(0 + g, 0, -0.5f), new(0.5f, 1, 0 - g)),
                ];
            default:
            {
                int n = Math.Clamp(pieces, 2, 3);
                var list = new (Vector3, Vector3)[n];
                for (int i = 0; i < n; i++)
                {
                    float top = 1f - i / (float)n, bottom = 1f - (i + 1) / (float)n;
                    list[i] = (new(-0.5f, bottom, -0.5f), new(0.5f, top - (i == 0 ? 0 : g), 0.5f));
                }
                return list;
            }
        }
    }

    public static Vector3 Size(Mesh m) => m.boundsMax - m.boundsMin;
    public static Vector3 Center(Mesh m) => (m.boundsMax + m.boundsMin) * 0.5f;
}

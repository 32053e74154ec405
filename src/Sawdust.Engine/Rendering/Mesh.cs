using System.Numerics;

namespace Sawdust.Engine.Rendering;

/// <summary>
/// Geometry shared by many renderers. Primitives are unit sized and centred (a cube of side 1, a sphere of diameter 1,
/// a plane of 1x1 facing +Y). Custom meshes (voxel models) carry their own vertices, normals, colours and triangles.
/// </summary>
public sealed class Mesh
{
    private static int _ids;
    public int id { get; } = Interlocked.Increment(ref _ids);
    public string name { get; }
    public PrimitiveShape shape { get; }
    public Vector3[] vertices { get; }
    public Vector3[] normals { get; }
    public Color32[]? colors { get; }
    public int[] triangles { get; }
    public Vector3 boundsMin { get; }
    public Vector3 boundsMax { get; }
    /// <summary>The window's own upload of this mesh.</summary>
    public object? nativeHandle;

    private Mesh(string name, PrimitiveShape shape, Vector3[] v, Vector3[] n, Color32[]? c, int[] t)
    {
        this.name = name;
        this.shape = shape;
        vertices = v;
        normals = n;
        colors = c;
        triangles = t;
        if (v.Length > 0)
        {
            var mn = v[0]; var mx = v[0];
            foreach (var p in v) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
            boundsMin = mn; boundsMax = mx;
        }
        else if (shape != PrimitiveShape.Custom)
        {
            boundsMin = new Vector3(-0.5f); boundsMax = new Vector3(0.5f);
            if (shape == PrimitiveShape.Plane) { boundsMin = new Vector3(-0.5f, 0, -0.5f); boundsMax = new Vector3(0.5f, 0, 0.5f); }
        }
    }

    public static readonly Mesh Cube = new("Cube", PrimitiveShape.Cube, [], [], null, []);
    public static readonly Mesh Sphere = new("Sphere", PrimitiveShape.Sphere, [], [], null, []);
    public static readonly Mesh Cylinder = new("Cylinder", PrimitiveShape.Cylinder, [], [], null, []);
    public static readonly Mesh Plane = new("Plane", PrimitiveShape.Plane, [], [], null, []);
    public static readonly Mesh Ball = new("Ball", PrimitiveShape.Ball, [], [], null, []);

    /// <summary>A custom mesh; triangles wind clockwise seen from outside, in the engine's left-handed world.</summary>
    public static Mesh Create(string name, Vector3[] vertices, Vector3[] normals, Color32[]? colors, int[] triangles)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex.");
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException("One colour per vertex.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles come in threes.");
        return new Mesh(name, PrimitiveShape.Custom, vertices, normals, colors, triangles);
    }

    public override string ToString() => name;
}

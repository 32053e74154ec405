using System.Numerics;

namespace Sawdust.Engine.Rendering;

public enum PrimitiveShape { Custom, Cube, Sphere, Cylinder, Plane }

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

/// <summary>How a surface is shaded: a base colour, an emission, and whether light or transparency applies.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Color emission = Color.black;
    public bool unlit;
    public bool transparent;

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public override string ToString() => name;
}

/// <summary>
/// Draws a mesh with a material at the object's pose. Per-renderer colour and emission ride along as instance data,
/// so a blinking or highlighted block stays in its batch.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Mesh _mesh = Mesh.Cube;
    private Material _material = DefaultMaterial;
    private bool _isStatic;
    internal int batchSlot = -1;
    internal RenderBatch? batch;
    internal StaticChunk? chunk;

    public static readonly Material DefaultMaterial = new("Default", Color.white);

    /// <summary>Multiplies the material colour.</summary>
    public Color tint = Color.white;
    /// <summary>Adds light of its own (hits, highlights).</summary>
    public Color emission = Color.black;
    /// <summary>Drawn with the outline pass.</summary>
    public bool outlined = true;

    /// <summary>The window's cached pose and bounds of this renderer, valid while <see cref="cacheVersion"/> matches the transform.</summary>
    public RenderCache cache;

    public Mesh mesh { get => _mesh; set { if (_mesh == value) return; _mesh = value; Rebatch(); } }
    public Material material { get => _material; set { if (_material == value) return; _material = value; Rebatch(); } }

    /// <summary>
    /// A promise that the pose, mesh, material, tint and emission stay as they are until this is cleared (or the mesh or
    /// material is set): the window may then merge the renderer with its neighbours into one mesh.
    /// </summary>
    public bool isStatic { get => _isStatic; set { if (_isStatic == value) return; _isStatic = value; Rebatch(); } }

    /// <summary>Sets the mesh and the static promise together, regrouping the renderer once.</summary>
    public void SetMesh(Mesh mesh, bool isStatic)
    {
        if (_mesh == mesh && _isStatic == isStatic) return;
        _mesh = mesh;
        _isStatic = isStatic;
        Rebatch();
    }

    /// <summary>The merge group this renderer is drawn with, or null when it is drawn from its batch.</summary>
    public StaticChunk? staticChunk => chunk;

    private void Rebatch()
    {
        if (batch == null && chunk == null) return;
        var reg = gameObject.scene.services.Get<RenderRegistry>();
        reg.Remove(this);
        reg.Add(this);
    }

    protected internal override void OnEnable() => gameObject.scene.services.Get<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => gameObject.scene.services.Get<RenderRegistry>().Remove(this);
}

/// <summary>What the window derived from a renderer's pose, kept until the pose changes.</summary>
public struct RenderCache
{
    public int version;
    public int meshId;
    public Matrix4x4 pose;
    public Matrix4x4 glPose;
    public Vector3 centre;
    public float radius;
    public bool valid;
}

/// <summary>All renderers of one mesh and material.</summary>
public sealed class RenderBatch
{
    internal readonly List<MeshRenderer> items = new();
    public Mesh mesh { get; }
    public Material material { get; }
    public IReadOnlyList<MeshRenderer> renderers => items;

    internal RenderBatch(Mesh mesh, Material material)
    {
        this.mesh = mesh;
        this.material = material;
    }
}

/// <summary>Static renderers standing in one square of the ground, which the window may draw as one merged mesh.</summary>
public sealed class StaticChunk
{
    internal readonly List<MeshRenderer> items = new();
    public IReadOnlyList<MeshRenderer> renderers => items;
    public bool unlit { get; }
    /// <summary>Goes up whenever a renderer joins or leaves.</summary>
    public int version { get; internal set; }
    /// <summary>The window's merged mesh of this chunk.</summary>
    public object? nativeHandle;

    internal StaticChunk(bool unlit) => this.unlit = unlit;
}

/// <summary>The scene's renderers grouped into batches and static chunks, its cameras and its light.</summary>
public sealed class RenderRegistry : ISceneService
{
    /// <summary>Side of a static chunk's square, in world units.</summary>
    public const float ChunkSize = 16f;

    /// <summary>
    /// The host's choice for every scene made after it is set: whether static renderers are kept in chunks for
    /// merging; off, they batch like any other (for comparisons).
    /// </summary>
    public static bool mergeStatic = true;

    /// <summary>This scene's choice, from <see cref="mergeStatic"/> when the scene was made.</summary>
    public bool merge { get; set; } = mergeStatic;

    private readonly Dictionary<(int, Material), RenderBatch> _batches = new();
    private readonly List<RenderBatch> _list = new();
    private readonly Dictionary<(int, int, bool), StaticChunk> _chunkMap = new();
    private readonly List<StaticChunk> _chunks = new();
    private readonly List<Camera> _cameras = new();

    public IReadOnlyList<RenderBatch> batches => _list;
    public IReadOnlyList<StaticChunk> chunks => _chunks;
    public IReadOnlyList<Camera> cameras => _cameras;
    public Lighting lighting { get; } = new();
    public int rendererCount { get; private set; }

    public void Attach(Scene scene) { }

    internal void Add(MeshRenderer r)
    {
        if (r.batch != null || r.chunk != null) return;
        // Only solid custom geometry merges; primitives and see-through surfaces keep to their batches.
        if (merge && r.isStatic && r.mesh.vertices.Length > 0 && !r.material.transparent)
        {
            var p = r.transform.position;
            var ck = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize), r.material.unlit);
            if (!_chunkMap.TryGetValue(ck, out var c))
            {
                c = new StaticChunk(r.material.unlit);
                _chunkMap[ck] = c;
                _chunks.Add(c);
            }
            r.chunk = c;
            r.batchSlot = c.items.Count;
            c.items.Add(r);
            c.version++;
            rendererCount++;
            return;
        }
        var key = (r.mesh.id, r.material);
        if (!_batches.TryGetValue(key, out var b))
        {
            b = new RenderBatch(r.mesh, r.material);
            _batches[key] = b;
            _list.Add(b);
        }
        r.batch = b;
        r.batchSlot = b.items.Count;
        b.items.Add(r);
        rendererCount++;
    }

    internal void Remove(MeshRenderer r)
    {
        List<MeshRenderer> items;
        if (r.chunk != null)
        {
            items = r.chunk.items;
            r.chunk.version++;
        }
        else if (r.batch != null) items = r.batch.items;
        else return;
        int slot = r.batchSlot;
        int last = items.Count - 1;
        if (slot != last)
        {
            var moved = items[last];
            items[slot] = moved;
            moved.batchSlot = slot;
        }
        items.RemoveAt(last);
        r.batch = null;
        r.chunk = null;
        r.batchSlot = -1;
        rendererCount--;
    }

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>The camera that draws: the enabled one with the highest depth, the newest on ties.</summary>
    public Camera? mainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras) if (best == null || c.depth >= best.depth) best = c;
            return best;
        }
    }
}

/// <summary>One directional light and an ambient term.</summary>
public sealed class Lighting
{
    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
    public Color color = new(1f, 0.97f, 0.9f);
    public float intensity = 1.0f;
    public Color ambient = new(0.45f, 0.5f, 0.6f);
    public Color fogColor = new(0.55f, 0.78f, 0.95f);
    public float fogStart = 60f;
    public float fogEnd = 160f;
}

/// <summary>
/// A perspective camera. The world is left-handed: X right, Y up, Z forward; the camera looks along its +Z.
/// Screen points are window pixels with the origin at the top left.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 40f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 400f;
    public float depth;
    public Color backgroundColor = new(0.55f, 0.78f, 0.95f);
    /// <summary>Asks for a depth texture of each image (the window's outline pass renders one).</summary>
    public bool depthTexture;
    /// <summary>The window draws dark outlines from depth and normals over this camera's image.</summary>
    public bool outline;
    /// <summary>Colour of the outlines; alpha is how strongly they darken.</summary>
    public Color outlineColor = new(0.08f, 0.06f, 0.1f, 0.8f);

    public static Camera? main => Runtime.Current.scene.services.Get<RenderRegistry>().mainCamera;

    protected internal override void OnEnable() => gameObject.scene.services.Get<RenderRegistry>().AddCamera(this);
    protected internal override void OnDisable() => gameObject.scene.services.Get<RenderRegistry>().RemoveCamera(this);

    private float Aspect(ScreenState s) => s.height == 0 ? 1f : s.width / (float)s.height;

    /// <summary>Window pixel (origin top left) and depth along the view of a world point; depth below 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = gameObject.scene.runtime.screen;
        var local = transform.InverseTransformPoint(world);
        float z = local.Z;
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X / (zz * t * Aspect(s));
        float ny = local.Y / (zz * t);
        return new Vector3((nx * 0.5f + 0.5f) * s.width, (0.5f - ny * 0.5f) * s.height, z);
    }

    /// <summary>The ray from the eye through a window pixel.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var s = gameObject.scene.runtime.screen;
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float nx = screen.X / Math.Max(1, s.width) * 2f - 1f;
        float ny = 1f - screen.Y / Math.Max(1, s.height) * 2f;
        var dirLocal = new Vector3(nx * t * Aspect(s), ny * t, 1f);
        var dir = Vector3.Normalize(transform.TransformDirection(dirLocal));
        return (transform.position, dir);
    }
}

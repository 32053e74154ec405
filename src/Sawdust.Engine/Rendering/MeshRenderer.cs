namespace Sawdust.Engine.Rendering;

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

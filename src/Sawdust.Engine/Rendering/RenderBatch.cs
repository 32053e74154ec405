/*
 * Holds one draw group, which RenderRegistry fills and empties.
 */
namespace Sawdust.Engine.Rendering;

/// <summary>All renderers of one mesh and material.</summary>
public sealed class RenderBatch
{
    /// <summary>
    /// Each renderer's batchSlot must equal its index here; removal moves the last item into the
    /// gap.
    /// </summary>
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

using Sawdust.Engine.Rendering;

namespace Sawdust.Game.Content;

/// <summary>What one optimisation pass found and changed.</summary>
public readonly record struct MeshOptimizeTotals(int processed, int unique, int copied, int replaced)
{
    /// <summary>Renderers that now share a copy instead of holding their own mesh.</summary>
    public int saved => replaced - copied;
}

/// <summary>
/// Development tool: every coloured mesh renderer under the object is pointed at one shared copy per colour and shape,
/// so identical pieces (wheels, legs, planks) are held once. The game itself never runs it.
/// </summary>
public sealed class MeshOptimizeComponent : MonoComponent
{
    public MeshOptimizeTotals OptimizeMesh()
    {
        var copies = new Dictionary<MeshKey, Mesh>();
        int processed = 0, replaced = 0;
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            var mesh = r.mesh;
            // Only meshes that carry their own colours: primitives take theirs from the material.
            if (mesh?.colors is not { Length: > 0 } colors) continue;
            processed++;
            var key = new MeshKey(colors[0], mesh);
            if (!copies.TryGetValue(key, out var copy))
            {
                copy = CopyMesh(mesh);
                SaveMeshAsAsset(copy);
                copies[key] = copy;
            }
            r.mesh = copy;
            replaced++;
        }
        var totals = new MeshOptimizeTotals(processed, copies.Count, copies.Count, replaced);
        Log.Info("Mesh Optimization Complete:");
        Log.Info($"Total meshes processed: {totals.processed}");
        Log.Info($"Unique meshes found: {totals.unique}");
        Log.Info($"Meshes copied from models: {totals.copied}");
        Log.Info($"Meshes replaced: {totals.replaced}");
        Log.Info($"Memory saved: {totals.saved} duplicate mesh references eliminated");
        return totals;
    }

    public static Mesh CopyMesh(Mesh mesh) =>
        Mesh.Create(mesh.name + "_Optimized", (System.Numerics.Vector3[])mesh.vertices.Clone(), (System.Numerics.Vector3[])mesh.normals.Clone(),
            (Color32[]?)mesh.colors?.Clone(), (int[])mesh.triangles.Clone());

    /// <summary>There is no asset database outside a content build: the copy stays in memory.</summary>
    public static void SaveMeshAsAsset(Mesh mesh) =>
        Log.Warn($"'{mesh.name}' is kept in memory only: meshes are not saved as assets.");

    /// <summary>
    /// A mesh's first colour and its whole geometry: two renderers share a copy only when their meshes would draw the
    /// same, so a model never takes another part's shape.
    /// </summary>
    private readonly struct MeshKey : IEquatable<MeshKey>
    {
        private readonly Color32 _color;
        private readonly Mesh _mesh;
        private readonly int _hash;

        public MeshKey(Color32 color, Mesh mesh)
        {
            _color = color;
            _mesh = mesh;
            var h = new HashCode();
            h.Add(color.r); h.Add(color.g); h.Add(color.b); h.Add(color.a);
            h.Add(mesh.vertices.Length); h.Add(mesh.triangles.Length);
            foreach (var v in mesh.vertices) h.Add(v);
            foreach (var c in mesh.colors!) h.Add(c.r | c.g << 8 | c.b << 16 | c.a << 24);
            _hash = h.ToHashCode();
        }

        public bool Equals(MeshKey o) =>
            _hash == o._hash && _color.Equals(o._color) && (ReferenceEquals(_mesh, o._mesh) || SameGeometry(_mesh, o._mesh));

        public override bool Equals(object? obj) => obj is MeshKey k && Equals(k);
        public override int GetHashCode() => _hash;

        private static bool SameGeometry(Mesh a, Mesh b) =>
            a.vertices.AsSpan().SequenceEqual(b.vertices) && a.normals.AsSpan().SequenceEqual(b.normals)
            && a.triangles.AsSpan().SequenceEqual(b.triangles) && a.colors!.AsSpan().SequenceEqual(b.colors!);
    }
}


namespace Sawdust.Engine.Rendering;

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
            c.Enclose(r);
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
            r.chunk.removals++;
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

    /// <summary>The camera that draws the window: the enabled one with the highest depth, the newest on ties; cameras that draw into a texture never are.</summary>
    public Camera? mainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras) if (c.targetTexture == null && (best == null || c.depth >= best.depth)) best = c;
            return best;
        }
    }
}

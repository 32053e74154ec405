namespace Sawdust.Desktop.Rendering;

/// <summary>How the renderer issues its draw calls.</summary>
public enum DrawPath
{
    /// <summary>One instanced call per batch of mesh and material.</summary>
    Instanced,
    /// <summary>One call per renderer (for comparison in benchmarks).</summary>
    Single,
}

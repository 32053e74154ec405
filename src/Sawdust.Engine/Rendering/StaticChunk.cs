namespace Sawdust.Engine.Rendering;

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

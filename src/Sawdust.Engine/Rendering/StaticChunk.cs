using System.Numerics;

namespace Sawdust.Engine.Rendering;

/// <summary>Static renderers standing in one square of the ground, which the window may draw as one merged mesh.</summary>
public sealed class StaticChunk
{
    internal readonly List<MeshRenderer> items = new();
    public IReadOnlyList<MeshRenderer> renderers => items;
    public bool unlit { get; }
    /// <summary>Goes up whenever a renderer joins or leaves.</summary>
    public int version { get; internal set; }
    /// <summary>Goes up whenever a renderer leaves: a merged mesh made before then shows what is gone.</summary>
    public int removals { get; internal set; }
    /// <summary>World box around every renderer that joined (it stays as wide when one leaves).</summary>
    public Vector3 boundsMin { get; private set; } = new(float.PositiveInfinity);
    public Vector3 boundsMax { get; private set; } = new(float.NegativeInfinity);
    /// <summary>The window's merged mesh of this chunk.</summary>
    public object? nativeHandle;

    internal StaticChunk(bool unlit) => this.unlit = unlit;

    internal void Enclose(MeshRenderer r)
    {
        var m = r.transform.localToWorldMatrix;
        var (a, b) = (r.mesh.boundsMin, r.mesh.boundsMax);
        for (int k = 0; k < 8; k++)
        {
            var p = Vector3.Transform(new Vector3((k & 1) == 0 ? a.X : b.X, (k & 2) == 0 ? a.Y : b.Y, (k & 4) == 0 ? a.Z : b.Z), m);
            boundsMin = Vector3.Min(boundsMin, p);
            boundsMax = Vector3.Max(boundsMax, p);
        }
    }
}

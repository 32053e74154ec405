using System.Numerics;

namespace Sawdust.Engine.Rendering;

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

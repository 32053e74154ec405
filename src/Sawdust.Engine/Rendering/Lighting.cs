using System.Numerics;

namespace Sawdust.Engine.Rendering;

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

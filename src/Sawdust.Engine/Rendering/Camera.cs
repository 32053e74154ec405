using System.Numerics;

namespace Sawdust.Engine.Rendering;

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
    /// <summary>The layers this camera draws, one bit per layer (all by default).</summary>
    public int cullingMask = -1;
    /// <summary>
    /// A render target (a texture without pixels) this camera draws into instead of the window, for a widget to show;
    /// such a camera is never the main camera.
    /// </summary>
    public UI.Texture? targetTexture;

    /// <summary>Whether this camera draws objects of a layer.</summary>
    public bool Draws(int layer) => (cullingMask & (1 << layer)) != 0;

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

using Sawdust.Engine.Rendering;

namespace Sawdust.Game.Cameras;

/// <summary>Asks the camera on its object for a depth texture.</summary>
public sealed class CameraComponent : MonoComponent
{
    protected override void Awake()
    {
        var cam = GetComponent<Camera>();
        if (cam != null) cam.depthTexture = true;
    }
}

/// <summary>
/// Marks the camera for the outline pass: while enabled, the window draws outlines from depth and normals over the
/// camera's image, in the colour of <see cref="outlineMaterial"/>; without a material the image stays as it is.
/// </summary>
public sealed class OutlineCameraComponent : MonoComponent
{
    public Material? outlineMaterial;
    public Camera? cam;

    protected override void OnEnable()
    {
        cam = GetComponent<Camera>();
        if (cam == null) return;
        cam.depthTexture = true;
        cam.outline = outlineMaterial != null;
        if (outlineMaterial != null) cam.outlineColor = outlineMaterial.color;
    }

    protected override void OnDisable()
    {
        if (cam != null && !cam.IsDestroyed) cam.outline = false;
    }
}

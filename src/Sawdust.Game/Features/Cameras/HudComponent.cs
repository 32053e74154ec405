using Sawdust.Engine.Rendering;

namespace Sawdust.Game.Cameras;

/// <summary>Keeps a world-space widget facing the camera, after the frame's moves.</summary>
public sealed class HudComponent : MonoComponent
{
    public Camera? mainCamera;

    protected override void Awake() => mainCamera = Camera.main;

    protected override void LateUpdate()
    {
        if (mainCamera == null || mainCamera.IsDestroyed) mainCamera = Camera.main;
        if (mainCamera == null) return;
        transform.rotation = mainCamera.transform.rotation;
    }
}

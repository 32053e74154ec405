/*
 * Tweens the distance kept by the gameplay camera's FramingTransposer. Awake takes the transposer
 * from virtualCamera, so that field must be set before Awake runs; CameraScene sets it in its
 * AddSystem callback. AddDistance turns a relative step into the absolute target SetDistance
 * expects.
 */
using Sawdust.Engine.CameraRig;

namespace Sawdust.Game.Cameras;

/// <summary>Changes the gameplay camera's distance with a tween; a new change replaces the one running.</summary>
[CreationGroup(-100)]
public sealed class CameraSystem : MonoSystem
{
    public VirtualCamera virtualCamera = null!;
    public FramingTransposer framingTransposer = null!;
    public float tweenTime = 0.4f;
    private static readonly RuntimeLocal<CameraSystem> _i = new();
    public static CameraSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake()
    {
        i = this;
        framingTransposer = virtualCamera.GetComponent<FramingTransposer>()!;
    }

    public void SetDistance(float inputDistance)
    {
        Tweens.KillById(this);
        var framing = framingTransposer;
        Tweens.To(() => framing.cameraDistance, v => framing.cameraDistance = v, inputDistance, tweenTime).SetId(this);
    }

    /// <summary>
    /// Adds to the distance as it stands now, not to a running tween's target: a step of 5 taken at
    /// 24, on the way from 22 to 27, aims for 29.
    /// </summary>
    public void AddDistance(float inputDistance) => SetDistance(framingTransposer.cameraDistance + inputDistance);
}

using Sawdust.Engine.CameraRig;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Map;

namespace Sawdust.Game.Cameras;

/// <summary>The main camera and its rig: the brain, the map overview, the gameplay camera and its manager.</summary>
public static class CameraScene
{
    /// <summary>The dark lines the window draws over the 3D views.</summary>
    public static readonly Color OutlineColor = new(0.1f, 0.07f, 0.12f, 0.85f);

    public static void Build(SceneBuilder b)
    {
        var app = b.app;
        var cam = MainCamera();
        var mainCamera = cam.transform;
        var lens = cam.GetComponent<Camera>();
        float fov = lens?.fieldOfView ?? 40f;
        cam.AddComponent(new CameraBrain { blendTime = 0.8f });
        cam.AddComponent<CameraComponent>();
        cam.AddComponent(new OutlineCameraComponent { outlineMaterial = new Material("Outline", OutlineColor) });

        // Before a vehicle exists: the whole map, posed by the overview when a map loads.
        var overview = new GameObject("Overview Camera");
        overview.transform.SetPositionAndRotation(mainCamera.position, mainCamera.rotation);
        var overviewCamera = overview.AddComponent(new VirtualCamera { priority = app.overviewOnly ? 1000 : 5, fieldOfView = fov });
        var framer = cam.GetComponent<OverviewCamera>() ?? overview.AddComponent<OverviewCamera>();
        framer.virtualCamera = overviewCamera;
        framer.clearFog = app.overviewOnly;

        // Follows the vehicle once it has one; until then it stays out of the rig's choice.
        var gameplay = new GameObject("Gameplay Camera");
        gameplay.transform.SetPositionAndRotation(mainCamera.position, mainCamera.rotation);
        gameplay.AddComponent(new FramingTransposer
        {
            cameraDistance = 22f,
            viewAngles = new Vector3(55f, 0f, 0f),
            damping = new Vector3(0.3f, 0.3f, 0.3f),
            screenY = 0.55f,
        });
        var gameplayCamera = gameplay.AddComponent(new VirtualCamera { priority = 10, fieldOfView = fov, needsFollow = true });

        b.AddSystem<CameraSystem>(c => c.virtualCamera = gameplayCamera);
    }

    private static GameObject MainCamera()
    {
        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0, 34, -28);
        cam.transform.LookAt(Vector3.Zero);
        cam.AddComponent(new Camera { fieldOfView = 40f, farClipPlane = 600f });
        cam.AddComponent<Engine.Audio.AudioListener>();
        cam.AddComponent<OverviewCamera>();
        return cam;
    }
}

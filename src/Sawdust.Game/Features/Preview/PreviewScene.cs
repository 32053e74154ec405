/*
 * Sets up the garage turntable as a separate stage: a disc with a rim, and a camera that renders
 * them into a texture for the garage screen's RawImage. Disc, rim and the model later added by
 * PreviewSystem share one parent, so they turn and hide together. Build looks up its widgets in
 * the screens, which must therefore exist first, and a final pass takes the preview layer away
 * from the scene's other cameras.
 */
using Sawdust.Engine.Rendering;
using Sawdust.Game.Cameras;
using Sawdust.Game.Garage;

namespace Sawdust.Game.Preview;

/// <summary>The garage preview: a camera drawing the preview layer into a texture that the garage screen shows, and the turntable.</summary>
public static class PreviewScene
{
    /// <summary>Where the turntable stands: well away from every map.</summary>
    public static readonly Vector3 StagePosition = new(0, -120, 0);
    /// <summary>Pixels of the preview texture per reference pixel of its widget.</summary>
    private const float TextureScale = 0.8f;

    public static void Build(SceneBuilder b)
    {
        var p = b.vehicles.garageFile.Preview;
        var area = b.screens.gameObject.GetComponentInChildren<PreviewButtonUI>(true);
        var view = b.screens.FindDeep("Preview View")?.gameObject.GetComponent<RawImage>();

        // The casts below drop fractions; a widget of 500 by 400 would get a texture of 400 by
        // 320.
        var size = GarageScene.PreviewSize * TextureScale;
        var texture = new Texture("Garage Preview", (int)size.X, (int)size.Y, renderTarget: true);
        if (view != null) view.texture = texture;

        var stage = new GameObject("Preview Stage");
        stage.transform.position = StagePosition;
        var content = new GameObject("Preview Content", stage.transform);
        var disc = new GameObject("Turntable Disc", content.transform) { layer = Layers.Preview };
        disc.transform.localScale = new Vector3(4.4f, 0.16f, 4.4f);
        disc.transform.localPosition = new Vector3(0, -0.08f, 0);
        var discRenderer = disc.AddComponent<MeshRenderer>();
        discRenderer.mesh = Mesh.Cylinder;
        discRenderer.material = new Material("Turntable", Widgets.Hex("#FFF8EE"));
        var rim = new GameObject("Turntable Rim", content.transform) { layer = Layers.Preview };
        rim.transform.localScale = new Vector3(4.7f, 0.1f, 4.7f);
        rim.transform.localPosition = new Vector3(0, -0.14f, 0);
        var rimRenderer = rim.AddComponent<MeshRenderer>();
        rimRenderer.mesh = Mesh.Cylinder;
        rimRenderer.material = new Material("Turntable Rim", Widgets.Hex("#1E7A8C"));

        var camGo = new GameObject("Preview Camera", stage.transform);
        camGo.transform.localPosition = new Vector3(0, 3.3f, -7.9f);
        // LookAt takes a world point, hence the added StagePosition, whereas the camera's own
        // position above is relative to the stage.
        camGo.transform.LookAt(StagePosition + new Vector3(0, 0.55f, 0));
        // Index 2 is the weapon entry, the same view PreviewSystem.Awake selects, so CameraFovs
        // needs at least three values.
        var camera = camGo.AddComponent(new Camera
        {
            fieldOfView = p.CameraFovs[2], nearClipPlane = 0.5f, farClipPlane = 40f, backgroundColor = GarageScene.PreviewBackground,
            cullingMask = 1 << Layers.Preview, targetTexture = texture, depth = -10,
            depthTexture = true, outline = true, outlineColor = CameraScene.OutlineColor,
        });

        b.AddSystem<PreviewSystem>(s =>
        {
            s.speed = p.Speed;
            s.sensitivity = p.Sensitivity;
            s.decay = p.Decay;
            s.threshold = p.Threshold;
            s.rotation = new Vector3(p.Rotation[0], p.Rotation[1], p.Rotation[2]);
            // Cloned so that changes to the system's array leave the garage file's values alone.
            s.cameraFovs = (float[])p.CameraFovs.Clone();
            s.previewCamera = camera;
            s.previewContent = content.transform;
            s.previewButton = area;
        });

        // The main camera never draws the display models.
        b.AfterAll(() =>
        {
            // Runs after everything is built, so cameras added by other builders are covered too.
            // Each mask loses one bit: if the layer were 3, binary 1111 would become 0111.
            foreach (var cam in b.scene.FindObjectsOfType<Camera>(true))
                if (cam != camera) cam.cullingMask &= ~(1 << Layers.Preview);
        });
    }
}

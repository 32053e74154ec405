using Sawdust.Engine.Rendering;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;

namespace Sawdust.Game.Preview;

/// <summary>
/// The garage's turntable: the selected entry's model turns slowly on its own, follows a horizontal drag over the
/// preview area and keeps a fling's speed for a while after release. Shown only in the Garage state.
/// </summary>
[CreationGroup(-100)]
public sealed class PreviewSystem : MonoSystem
{
    /// <summary>Idle spin in degrees per second.</summary>
    public float speed = 30f;
    /// <summary>Degrees per second per pixel of horizontal pointer movement within one frame.</summary>
    public float sensitivity = 24f;
    /// <summary>Factor on the fling speed every frame.</summary>
    public float decay = 0.94f;
    /// <summary>Fling speed at or below which the idle spin takes over.</summary>
    public float threshold = 30f;
    /// <summary>The turntable's local angles when a preview is made.</summary>
    public Vector3 rotation;
    /// <summary>Field of view by category value: Null, Vehicle, Weapon.</summary>
    public float[] cameraFovs = [30, 30, 24];
    public Camera previewCamera = null!;
    public Transform previewContent = null!;
    public PreviewButtonUI? previewButton;

    public bool isRotating;
    public float currentRotationSpeed;
    public Vector2 lastPosition;
    public GameObject? previewObject;
    private Vector3 _angles;

    private static readonly RuntimeLocal<PreviewSystem> _i = new();
    public static PreviewSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake()
    {
        i = this;
        previewCamera.fieldOfView = Fov(EEquipmentCategory.Weapon);
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
        Subscribe(() => GarageCategoryUI.OnCategoryClicked += OnCategoryClicked, () => GarageCategoryUI.OnCategoryClicked -= OnCategoryClicked);
        if (previewButton != null)
        {
            Subscribe(() => previewButton.OnPreviewDown += OnPreviewDown, () => previewButton.OnPreviewDown -= OnPreviewDown);
            Subscribe(() => previewButton.OnPreviewUp += OnPreviewUp, () => previewButton.OnPreviewUp -= OnPreviewUp);
        }
        SetShown(false);
    }

    private float Fov(EEquipmentCategory inputCategory)
    {
        int k = (int)inputCategory;
        return k >= 0 && k < cameraFovs.Length ? cameraFovs[k] : previewCamera.fieldOfView;
    }

    /// <summary>The turntable's angle about the vertical axis, in degrees.</summary>
    public float GetYaw() => _angles.Y;

    /// <summary>
    /// Replaces the model on the turntable and turns the turntable back to its start angles. The window culls object by
    /// object, so every object of the copy goes on the preview layer (only the preview camera draws it); the root always
    /// does when <paramref name="inputForceLayer"/> is set.
    /// </summary>
    public void CreatePreview(Template inputTemplate, bool inputForceLayer)
    {
        if (previewObject != null && !previewObject.IsDestroyed) Destroy(previewObject);
        _angles = rotation;
        previewContent.localEulerAngles = _angles;
        previewObject = gameObject.scene.Instantiate(inputTemplate, previewContent);
        SetLayer(previewObject.transform, Layers.Preview);
        if (inputForceLayer) previewObject.layer = Layers.Preview;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var c in t.children) SetLayer(c, layer);
    }

    private void SetShown(bool inputShown)
    {
        previewCamera.gameObject.SetActive(inputShown);
        previewContent.gameObject.SetActive(inputShown);
    }

    private void OnStateChanged(EGameState inputState)
    {
        SetShown(inputState == EGameState.Garage);
        if (inputState == EGameState.Gameplay && previewObject != null)
        {
            if (!previewObject.IsDestroyed) Destroy(previewObject);
            previewObject = null;
        }
        if (inputState != EGameState.Garage) isRotating = false;
    }

    private void OnCategoryClicked(GarageCategoryUI inputTab) => previewCamera.fieldOfView = Fov(inputTab.GetConfig().Category);

    private void OnPreviewDown()
    {
        isRotating = true;
        lastPosition = Input.mousePosition;
    }

    private void OnPreviewUp()
    {
        isRotating = false;
        currentRotationSpeed = sensitivity * -(Input.mousePosition.X - lastPosition.X);
    }

    protected override void Update()
    {
        if (previewObject == null || previewObject.IsDestroyed || !GameSystem.i.IsCurrentState(EGameState.Garage)) return;
        float step;
        if (isRotating)
        {
            var p = Input.mousePosition;
            currentRotationSpeed = sensitivity * -(p.X - lastPosition.X);
            lastPosition = p;
            step = -currentRotationSpeed;
        }
        else if (MathF.Abs(currentRotationSpeed) > threshold)
        {
            currentRotationSpeed *= decay;
            step = -currentRotationSpeed;
        }
        else
        {
            currentRotationSpeed = 0f;
            step = speed;
        }
        _angles.Y = (_angles.Y + step * Time.deltaTime) % 360f;
        previewContent.localEulerAngles = _angles;
    }
}

/// <summary>The touch area over the preview: reports a press and its release.</summary>
public sealed class PreviewButtonUI : MonoComponent, IPointerDownHandler, IPointerUpHandler
{
    public event Action? OnPreviewDown;
    public event Action? OnPreviewUp;

    public void OnPointerDown(PointerEventData e) => OnPreviewDown?.Invoke();
    public void OnPointerUp(PointerEventData e) => OnPreviewUp?.Invoke();
}

namespace Sawdust.Game.Core;

/// <summary>An idle animation of an icon: a spin or a swing, a pulse of its size and a bob along one axis.</summary>
public sealed class DestriptionArtIcon : Behaviour
{
    public bool enableRotation;
    public float rotationSpeed = 30f;
    public bool clockwise = true;
    public bool enablePingPongRotation;
    public float minAngle = -15f, maxAngle = 15f;
    public float pingPongRotationSpeed = 1f;
    public bool enableScaling;
    public float minScale = 0.8f, maxScale = 1.2f;
    public float scaleFrequency = 1f;
    public bool enableMovement;
    public bool moveHorizontal = true;
    public float minPosition = -20f, maxPosition = 20f;
    public float moveFrequency = 0.5f;

    public RectTransform? rectTransform;
    public Vector2 initialPosition;
    public Vector3 initialScale = Vector3.One;
    public float rotationTime, scaleTime, moveTime;

    protected override void Awake() => InitializeTransform();

    protected override void OnEnable()
    {
        rotationTime = scaleTime = moveTime = 0;
        if (rectTransform == null) InitializeTransform();
    }

    protected override void Update()
    {
        if (rectTransform == null) return;
        float dt = Time.deltaTime;
        if (enableRotation)
        {
            var e = rectTransform.localEulerAngles;
            e.Z += (clockwise ? -1 : 1) * rotationSpeed * dt;
            rectTransform.localEulerAngles = e;
        }
        if (enablePingPongRotation)
        {
            rotationTime += dt * pingPongRotationSpeed;
            var e = rectTransform.localEulerAngles;
            e.Z = minAngle + (maxAngle - minAngle) * Swing(rotationTime);
            rectTransform.localEulerAngles = e;
        }
        if (enableScaling)
        {
            scaleTime += dt * scaleFrequency;
            rectTransform.localScale = initialScale * (minScale + (maxScale - minScale) * Swing(scaleTime));
        }
        if (enableMovement)
        {
            moveTime += dt * moveFrequency;
            float offset = minPosition + (maxPosition - minPosition) * Swing(moveTime);
            rectTransform.anchoredPosition = initialPosition + (moveHorizontal ? new Vector2(offset, 0) : new Vector2(0, offset));
        }
    }

    /// <summary>0..1 along a sine, starting in the middle and rising: a full swing every 2 time units.</summary>
    public static float Swing(float t) => MathUtil.Clamp01((MathF.Sin(t * MathF.PI) + 1f) / 2f);

    public void SetRotationEnabled(bool inputEnabled) => enableRotation = inputEnabled;
    public void SetPingPongRotationEnabled(bool inputEnabled) => enablePingPongRotation = inputEnabled;
    public void SetScalingEnabled(bool inputEnabled) => enableScaling = inputEnabled;
    public void SetMovementEnabled(bool inputEnabled) => enableMovement = inputEnabled;

    public void ResetTransform()
    {
        if (rectTransform == null) return;
        rectTransform.anchoredPosition = initialPosition;
        rectTransform.localScale = initialScale;
        rectTransform.localEulerAngles = Vector3.Zero;
    }

    public void InitializeTransform()
    {
        rectTransform ??= transform as RectTransform;
        if (rectTransform == null) return;
        initialPosition = rectTransform.anchoredPosition;
        initialScale = rectTransform.localScale;
    }
}

/// <summary>Scrolls the texture of its image, through a copy of the image's material so no other image moves with it.</summary>
public sealed class MaterialOffsetScroller : Behaviour
{
    public Vector2 scrollSpeed = Vector2.One;
    public Vector2 currentOffset;
    public Image? image;
    public ImageMaterial? instanceMaterial;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image == null) return;
        instanceMaterial = image.material?.Clone() ?? new ImageMaterial { name = name };
        image.material = instanceMaterial;
    }

    protected override void Update()
    {
        if (instanceMaterial == null) return;
        currentOffset += scrollSpeed * Time.deltaTime;
        // The texture repeats every unit: wrapping keeps the offset small, so hours of play never make it jitter.
        currentOffset = new Vector2(Wrap(currentOffset.X), Wrap(currentOffset.Y));
        Apply();
    }

    public static float Wrap(float v) => v - MathF.Floor(v);

    public void SetScrollSpeed(Vector2 newSpeed) => scrollSpeed = newSpeed;

    public void ResetOffset()
    {
        currentOffset = Vector2.Zero;
        Apply();
    }

    private void Apply()
    {
        if (instanceMaterial != null) instanceMaterial.mainTextureOffset = currentOffset;
    }

    protected override void OnDestroy()
    {
        if (image != null && image.material == instanceMaterial) image.material = null;
        instanceMaterial = null;
    }
}

/// <summary>Sets the playback speed of the animator on its object.</summary>
public sealed class AnimatorSpeed : Behaviour
{
    public float speed = 1f;
    public Animator? animator;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.speed = speed;
    }
}

/// <summary>Holds a source object and a choice of its components for work outside the game; does nothing in play.</summary>
public sealed class ComponentApplier : Behaviour
{
    public GameObject? sourceObject;
    public List<Component> selectedComponents = new();
}

/// <summary>A soft tiled pattern of bubbles that drifts behind a menu screen's content.</summary>
public static class DriftingPattern
{
    private const int Size = 256;
    private const float Tile = 300f;
    private static readonly Lazy<Sprite> Bubbles = new(Build);

    /// <summary>A full-screen layer under <paramref name="parent"/>'s other children, scrolling slowly.</summary>
    public static RectTransform Add(Transform parent, Vector2 speed)
    {
        var rt = RectTransform.Create("Pattern", parent);
        rt.Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.SetAsFirstSibling();
        var image = rt.gameObject.AddComponent(new Image { sprite = Bubbles.Value, color = new Color(1, 1, 1, 0.5f), raycastTarget = false });
        image.material = new ImageMaterial { name = "Bubbles", mainTextureScale = new Vector2(1080f / Tile, 1920f / Tile) };
        rt.gameObject.AddComponent(new MaterialOffsetScroller { scrollSpeed = speed });
        return rt;
    }

    private static Sprite Build()
    {
        var tex = new Texture("Bubbles", Size, Size) { repeat = true };
        // Fixed spots (not the game's random source: the pattern is the same in every run).
        var spots = new (float x, float y, float r, float a)[]
        {
            (40, 60, 26, 0.22f), (170, 30, 14, 0.18f), (120, 150, 36, 0.16f), (220, 190, 20, 0.22f),
            (30, 210, 12, 0.2f), (200, 100, 9, 0.25f), (80, 110, 7, 0.25f), (250, 250, 16, 0.18f),
        };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float a = 0;
                foreach (var (sx, sy, r, alpha) in spots)
                {
                    // Distances wrap around, so the tile repeats without seams.
                    float dx = MathF.Abs(x + 0.5f - sx), dy = MathF.Abs(y + 0.5f - sy);
                    dx = MathF.Min(dx, Size - dx);
                    dy = MathF.Min(dy, Size - dy);
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float ring = MathUtil.Clamp01(1.5f - MathF.Abs(d - r) / 1.6f) * alpha * 1.6f;
                    float body = MathUtil.Clamp01(r - d) * alpha * 0.35f;
                    a = MathF.Max(a, MathF.Max(ring, body));
                }
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(MathUtil.Clamp01(a) * 255)));
            }
        tex.Apply();
        return Sprite.Whole(tex);
    }
}

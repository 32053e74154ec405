using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view, scaled to the window by a <see cref="CanvasScaler"/>.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in the world by its transform (labels, health bars), drawn through the main camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a widget tree. Screen canvases are drawn over the world in <see cref="sortingOrder"/>, world canvases
/// before them (farthest first). Inside a canvas, parents draw before children and siblings in order.
/// A screen canvas should sit at the scene root: it places its own transform so that world units are window pixels
/// with Y up from the window's bottom left (<see cref="WorldToScreen"/> and <see cref="ScreenToWorld"/> convert to the
/// pointer's top-left pixels). Re-parent widgets with <c>SetParent(parent, false)</c>, as on any scaled parent.
/// Its Update (early in the frame) fits the canvases, settles layouts and runs the pointer for the scene, once a frame.
/// </summary>
[CreationGroup(-2000)]
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    internal long registration;
    internal float sortDistance;
    internal readonly UiDrawList drawList = new();
    private Vector2 _appliedScreen = new(-1);
    private float _appliedScale = -1;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>World canvases: turned to face the main camera before drawing and hit-testing.</summary>
    public bool faceCamera = true;
    /// <summary>World canvases: the pointer hits their widgets. Off by default, so labels and bars above objects never block the game's own presses.</summary>
    public bool worldPointer;
    /// <summary>A canvas inside another canvas is drawn in its own sorting slot when true, else with its parent.</summary>
    public bool overrideSorting;

    public int sortingOrder { get => _sortingOrder; set { if (_sortingOrder == value) return; _sortingOrder = value; Registry?.SortingChanged(); } }

    /// <summary>Window pixels per reference pixel (screen canvases).</summary>
    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{name}: a canvas needs a RectTransform.");

    /// <summary>What this canvas draws this frame, in order (the window's renderer reads it).</summary>
    public UiDrawList items => drawList;

    /// <summary>The canvas that decides how this one maps to the window (itself unless nested).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    public bool isRootCanvas => rootCanvas == this;

    private UiSystem? Registry => IsAttached && !gameObject.scene.IsUnloaded ? gameObject.scene.services.Get<UiSystem>() : null;

    protected internal override void Awake() { _ = rectTransform; }

    protected internal override void OnEnable()
    {
        Prepare(gameObject.scene.runtime.screen);
        Registry?.Add(this);
    }

    protected internal override void OnDisable() => Registry?.Remove(this);

    protected internal override void Update()
    {
        var services = gameObject.scene.services;
        services.Get<UiSystem>().Tick();
        services.Get<EventSystem>().Process();
    }

    /// <summary>Fits a screen canvas to the window, or turns a world canvas to the camera.</summary>
    internal void Prepare(ScreenState screen)
    {
        if (!isRootCanvas) return;
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            var size = new Vector2(Math.Max(1, screen.width), Math.Max(1, screen.height));
            var scaler = gameObject.GetComponent<CanvasScaler>();
            float s = scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(size) : 1f;
            var rt = rectTransform;
            var wantScale = new Vector3(s, s, 1);
            var wantPos = Vector3.Zero;
            if (size == _appliedScreen && s == _appliedScale && rt.localScale == wantScale && rt.localPosition == wantPos) return;
            _appliedScreen = size;
            _appliedScale = s;
            scaleFactor = s;
            rt.localRotation = Quaternion.Identity;
            rt.localScale = wantScale;
            rt.localPosition = wantPos;
            rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, size / s);
        }
        else if (faceCamera)
        {
            var cam = MainCamera();
            if (cam == null) return;
            var r = cam.transform.rotation;
            if (transform.rotation != r) transform.rotation = r;
        }
    }

    private Camera? MainCamera() => gameObject.scene.services.Get<RenderRegistry>().mainCamera;

    /// <summary>Maps a world point of this canvas to a window pixel (origin top left). False behind the camera.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        var root = rootCanvas;
        if (root.renderMode == RenderMode.ScreenSpaceOverlay)
        {
            screen = new Vector2(world.X, root.windowHeight - world.Y);
            return true;
        }
        var cam = MainCamera();
        if (cam == null) { screen = default; return false; }
        var p = cam.WorldToScreenPoint(world);
        screen = new Vector2(p.X, p.Y);
        return p.Z > cam.nearClipPlane * 0.5f;
    }

    /// <summary>Window height the screen canvas was fitted to (its world Y runs up from the window's bottom).</summary>
    public float windowHeight => _appliedScreen.Y > 0 ? _appliedScreen.Y : gameObject.scene.runtime.screen.height;

    /// <summary>The world point of a window pixel (origin top left) on this canvas's plane. False when it misses.</summary>
    public bool ScreenToWorld(Vector2 screen, out Vector3 world) => ScreenToWorldOnPlane(screen, transform, out world);

    /// <summary>Where the pointer ray through a window pixel meets the plane of a transform on this canvas.</summary>
    internal bool ScreenToWorldOnPlane(Vector2 screen, Transform plane, out Vector3 world)
    {
        world = default;
        Vector3 origin, dir;
        if (rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay)
        {
            origin = new Vector3(screen.X, rootCanvas.windowHeight - screen.Y, -100000f);
            dir = Vector3.UnitZ;
        }
        else
        {
            var cam = MainCamera();
            if (cam == null) return false;
            (origin, dir) = cam.ScreenPointToRay(screen);
        }
        var m = plane.localToWorldMatrix;
        var normal = new Vector3(m.M31, m.M32, m.M33);
        if (normal.LengthSquared() < 1e-20f) return false;
        normal = Vector3.Normalize(normal);
        float denom = Vector3.Dot(normal, dir);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(m.Translation - origin, normal) / denom;
        if (t < 0) return false;
        world = origin + dir * t;
        return true;
    }

    internal float CameraDistance()
    {
        var cam = MainCamera();
        return cam == null ? 0 : Vector3.DistanceSquared(cam.transform.position, transform.position);
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1) by <see cref="CanvasScaler.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible (the smaller of the two ratios).</summary>
    Expand,
    /// <summary>The reference area fills the window, cropping (the larger of the two ratios).</summary>
    Shrink,
    /// <summary>The window's shorter side matches the reference's shorter side.</summary>
    MatchShorterSide,
}

/// <summary>Scales a screen canvas so that its reference resolution fits the window.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080, 1920);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, in between blends (in log space).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>The scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        float rx = screen.X / referenceResolution.X, ry = screen.Y / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rx, ry),
            ScreenMatchMode.Shrink => MathF.Max(rx, ry),
            ScreenMatchMode.MatchShorterSide => MathF.Min(screen.X, screen.Y) / MathF.Min(referenceResolution.X, referenceResolution.Y),
            _ => MathF.Pow(2f, MathUtil.Lerp(MathF.Log2(rx), MathF.Log2(ry), matchWidthOrHeight)),
        };
    }
}

/// <summary>Fades a subtree and decides whether the pointer reaches it.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>False lets the pointer pass through the whole subtree.</summary>
    public bool blocksRaycasts = true;
    /// <summary>False keeps the buttons below from reacting.</summary>
    public bool interactable = true;
    /// <summary>Start afresh here instead of multiplying the groups above.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Clips its children to its rectangle, in drawing and in hit-testing.</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform rectTransform => (RectTransform)transform;
}

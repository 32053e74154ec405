using Sawdust.Engine.Audio;
using Sawdust.Game.Pickup;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Tutorial;

/// <summary>
/// The tutorial's pointer: an arrow whose tip sits on the target and bobs toward it, a pulsing ring under the tip and
/// a caption at the arrow's tail. The root follows the target; the arrow object inside is what shows and hides.
/// </summary>
public sealed class TutorialArrowUI : MonoComponent
{
    public AudioClip? sound;
    /// <summary>The caption.</summary>
    public Text text = null!;
    public float tweenTime = 0.4f;
    /// <summary>The part that scales in and out, inactive while hidden.</summary>
    public RectTransform arrow = null!;
    /// <summary>Turned by the pointing angle: the arrow lies along its +X axis, tip at the origin.</summary>
    public RectTransform pointer = null!;
    /// <summary>The caption's holder, kept upright at the arrow's tail.</summary>
    public RectTransform caption = null!;
    /// <summary>How far from the tip the caption's centre sits.</summary>
    public float captionDistance = 300f;
    public bool isShown;

    public RectTransform rectTransform => (RectTransform)transform;

    protected override void Awake()
    {
        arrow.localScale = Vector3.Zero;
        arrow.gameObject.SetActive(false);
    }

    /// <summary>How far over the target's edge the tip reaches, as a share of the way from the edge to the centre.</summary>
    public float overlap = 0.35f;

    /// <summary>
    /// Turns the arrow so its tail lies toward the angle (degrees, counter-clockwise from the right), its tip just over
    /// the edge of a target of that size, so the target's own label stays readable.
    /// </summary>
    public void SetAngle(float inputAngle, Vector2 inputTargetSize, float inputTargetScreenX = float.NaN)
    {
        angle = inputAngle;
        float drawn = inputAngle;
        // Near a side of the window an arrow coming from that side would hang out of it: it comes from the other side.
        var screen = gameObject.scene.runtime.screen;
        float c = MathF.Cos(inputAngle * MathF.PI / 180f);
        if (!float.IsNaN(inputTargetScreenX) && screen.width > 0)
        {
            float x = inputTargetScreenX / screen.width;
            if ((c < -0.1f && x < edgeShare) || (c > 0.1f && x > 1f - edgeShare)) drawn = 180f - inputAngle;
        }
        _targetSize = inputTargetSize;
        _preferred = drawn;
        Place(drawn, 0f);
    }

    /// <summary>Where the texts lie that the arrow must leave readable (the screens, the menu bar); the target is always kept clear too.</summary>
    public readonly List<Transform> keepClearRoots = new();
    /// <summary>A modal panel (the pop-up): while it is up, only its own texts need keeping clear.</summary>
    public Transform? modalRoot;
    /// <summary>How much farther out along the arrow the caption may sit to clear a text.</summary>
    public float[] captionSteps = [0f, 110f];
    /// <summary>Points of the arrow (along it from the tip, and across) that must not lie on a text: the head, wide, then the shaft.</summary>
    public Vector2[] shapeSamples =
    [
        new(60, 0), new(80, 22), new(80, -22), new(110, 0), new(110, 45), new(110, -45),
        new(140, 0), new(140, 58), new(140, -58), new(180, 0), new(220, 0),
    ];
    /// <summary>Window pixels kept clear around a text.</summary>
    public float textMargin = 4f;

    /// <summary>What the arrow must not cover, gathered when it shows: texts (their laid-out lines) and whole labels.</summary>
    private readonly List<Text> _texts = new();
    private readonly List<RectTransform> _labels = new();
    private readonly List<Text> _modalTexts = new();
    private readonly List<Rect> _boxes = new();
    /// <summary>The target's box: the caption keeps off it, the arrow's tip reaches over its edge.</summary>
    private Rect? _targetBox;

    private Vector2 _targetSize;
    /// <summary>The drawn angle when nothing is in the way, and the place drawn now.</summary>
    private float _preferred, _drawn, _extra;

    private void Place(float inputDrawn, float inputExtra)
    {
        _drawn = inputDrawn;
        _extra = inputExtra;
        pointer.localEulerAngles = new Vector3(0, 0, inputDrawn);
        float r = inputDrawn * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float hw = _targetSize.X * 0.5f, hh = _targetSize.Y * 0.5f;
        float edge = MathF.Min(MathF.Abs(d.X) > 1e-4f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-4f ? hh / MathF.Abs(d.Y) : float.MaxValue);
        if (edge == float.MaxValue) edge = 0;
        float reach = edge * (1f - overlap);
        pointer.anchoredPosition = d * reach;
        caption.anchoredPosition = d * (reach + captionDistance + inputExtra);
    }

    /// <summary>Window pixels kept clear between the caption and the window's edge.</summary>
    public float screenMargin = 8f;

    /// <summary>
    /// The caption stays inside the window, and the arrow off the texts it must leave readable: while its place covers
    /// one, the arrow tries its caption farther out, then the mirrored side, the sides, below and above, and keeps the
    /// first place that is clear (none clear: the place asked for).
    /// </summary>
    protected override void LateUpdate()
    {
        if (!arrow.gameObject.activeSelf) return;
        // Measured at full size, so the place does not change while the arrow grows in or the caption pulses.
        var arrowScale = arrow.localScale;
        var captionScale = caption.localScale;
        arrow.localScale = Vector3.One;
        caption.localScale = Vector3.One;
        GatherBoxes();
        if (!TryPlace(_drawn, _extra) && !TryOtherPlaces()) TryPlace(_preferred, 0f);
        arrow.localScale = arrowScale;
        caption.localScale = captionScale;
    }

    private bool TryOtherPlaces()
    {
        float side = MathF.Cos(_preferred * MathF.PI / 180f) < 0 ? 180f : 0f;
        foreach (var drawn in (ReadOnlySpan<float>)[_preferred, 180f - _preferred, side, 180f - side, -_preferred, 180f + _preferred, 90f, -90f])
            foreach (var extra in captionSteps)
                if (TryPlace(drawn, extra)) return true;
        return false;
    }

    /// <summary>Places the arrow, moves the caption inside the window, and tells whether the arrow leaves the texts readable.</summary>
    private bool TryPlace(float inputDrawn, float inputExtra)
    {
        Place(inputDrawn, inputExtra);
        if (!caption.GetScreenRect(out var box)) return true;
        var screen = gameObject.scene.runtime.screen;
        var size = new Vector2(screen.width, screen.height);
        float dx = box.xMin < screenMargin ? screenMargin - box.xMin : box.xMax > size.X - screenMargin ? size.X - screenMargin - box.xMax : 0f;
        float dy = box.yMin < screenMargin ? screenMargin - box.yMin : box.yMax > size.Y - screenMargin ? size.Y - screenMargin - box.yMax : 0f;
        if (dx != 0 || dy != 0)
        {
            caption.SetScreenPosition(caption.GetScreenPosition() + new Vector2(dx, dy));
            box = box with { x = box.x + dx, y = box.y + dy };
        }
        if (_targetBox is { } target && target.Overlaps(box)) return false;
        foreach (var b in _boxes)
            if (b.Overlaps(box)) return false;
        var canvas = pointer.canvas;
        if (canvas == null) return true;
        foreach (var sample in shapeSamples)
        {
            if (!canvas.WorldToScreen(pointer.TransformPoint(new Vector3(sample, 0)), out var p)) continue;
            foreach (var b in _boxes)
                if (b.Contains(p)) return false;
        }
        return true;
    }

    /// <summary>The window boxes of what is drawn now among the texts and labels to keep clear, and of the target.</summary>
    private void GatherBoxes()
    {
        _boxes.Clear();
        var target = TutorialSystem.i?.target;
        _targetBox = target != null && IsDrawn(target) && target.GetScreenRect(out var t) ? t : null;
        bool modal = modalRoot != null && !modalRoot.IsDestroyed && modalRoot.gameObject.activeInHierarchy;
        foreach (var text in modal ? _modalTexts : _texts)
            if (text.text.Length > 0 && IsDrawn(text.rectTransform) && text.rectTransform.GetScreenRect(text.GetTextBounds(), out var r))
                _boxes.Add(Rect.MinMax(r.xMin - textMargin, r.yMin - textMargin, r.xMax + textMargin, r.yMax + textMargin));
        if (modal) return;
        foreach (var label in _labels)
            if (IsDrawn(label) && label.GetScreenRect(out var r)) _boxes.Add(r);
    }

    private void GatherKeepClear()
    {
        _texts.Clear();
        _labels.Clear();
        _modalTexts.Clear();
        foreach (var root in keepClearRoots)
        {
            if (root.IsDestroyed) continue;
            _texts.AddRange(root.gameObject.GetComponentsInChildren<Text>(true));
            foreach (var label in root.gameObject.GetComponentsInChildren<ItemTextUI>(true)) _labels.Add((RectTransform)label.transform);
        }
        if (modalRoot != null && !modalRoot.IsDestroyed) _modalTexts.AddRange(modalRoot.gameObject.GetComponentsInChildren<Text>(true));
    }

    /// <summary>Whether the widget is on screen now: active, under enabled canvases and not faded out by a group.</summary>
    private static bool IsDrawn(RectTransform inputWidget)
    {
        if (inputWidget.IsDestroyed || !inputWidget.gameObject.activeInHierarchy) return false;
        float alpha = 1f;
        for (Transform? t = inputWidget; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { enabled: false }) return false;
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true } g) alpha *= g.alpha;
        }
        return alpha > 0.01f;
    }

    /// <summary>The angle asked for (the arrow may be drawn mirrored near a side of the window).</summary>
    public float GetAngle() => angle;

    public float angle;
    /// <summary>The share of the window's width at each side where an arrow from that side turns over.</summary>
    public float edgeShare = 0.25f;

    public void Show(string inputCaption)
    {
        text.text = inputCaption;
        GatherKeepClear();
        isShown = true;
        Tweens.Kill(arrow);
        arrow.TweenScale(1f, tweenTime).SetEase(Ease.OutBack).SetDelay(tweenTime).SetUpdate(true).OnStart(() =>
        {
            arrow.gameObject.SetActive(true);
            SoundsSystem.i?.Create2DSound(sound, Rand.Range(1.2f, 1.4f), 1f);
        });
    }

    public void Hide()
    {
        isShown = false;
        Tweens.Kill(arrow);
        arrow.TweenScale(0f, tweenTime).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            text.text = "";
            arrow.gameObject.SetActive(false);
        });
    }

    public void ResetTextScale() => caption.localScale = Vector3.One;
    public void SetTextScale(Vector3 inputScale) => caption.localScale = inputScale;
}

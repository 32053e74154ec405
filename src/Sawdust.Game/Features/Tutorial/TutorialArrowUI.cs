using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Tweening;
using Sawdust.Engine.UI;

namespace Sawdust.Game;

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
        pointer.localEulerAngles = new Vector3(0, 0, drawn);
        float r = drawn * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float hw = inputTargetSize.X * 0.5f, hh = inputTargetSize.Y * 0.5f;
        float edge = MathF.Min(MathF.Abs(d.X) > 1e-4f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-4f ? hh / MathF.Abs(d.Y) : float.MaxValue);
        if (edge == float.MaxValue) edge = 0;
        float reach = edge * (1f - overlap);
        pointer.anchoredPosition = d * reach;
        _captionPosition = d * (reach + captionDistance);
        caption.anchoredPosition = _captionPosition;
    }

    private Vector2 _captionPosition;
    /// <summary>Window pixels kept clear between the caption and the window's edge.</summary>
    public float screenMargin = 8f;

    /// <summary>The caption stays inside the window, whatever side of the target the arrow comes from.</summary>
    protected override void LateUpdate()
    {
        if (!arrow.gameObject.activeSelf) return;
        caption.anchoredPosition = _captionPosition;
        Span<Vector2> corners = stackalloc Vector2[4];
        if (!caption.GetScreenCorners(corners)) return;
        float xMin = MathF.Min(corners[0].X, corners[2].X), xMax = MathF.Max(corners[0].X, corners[2].X);
        float yMin = MathF.Min(corners[0].Y, corners[2].Y), yMax = MathF.Max(corners[0].Y, corners[2].Y);
        var screen = gameObject.scene.runtime.screen;
        var size = new Vector2(screen.width, screen.height);
        float dx = xMin < screenMargin ? screenMargin - xMin : xMax > size.X - screenMargin ? size.X - screenMargin - xMax : 0f;
        float dy = yMin < screenMargin ? screenMargin - yMin : yMax > size.Y - screenMargin ? size.Y - screenMargin - yMax : 0f;
        if (dx != 0 || dy != 0) caption.SetScreenPosition(caption.GetScreenPosition() + new Vector2(dx, dy));
    }

    /// <summary>The angle asked for (the arrow may be drawn mirrored near a side of the window).</summary>
    public float GetAngle() => angle;

    public float angle;
    /// <summary>The share of the window's width at each side where an arrow from that side turns over.</summary>
    public float edgeShare = 0.25f;

    public void Show(string inputCaption)
    {
        text.text = inputCaption;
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

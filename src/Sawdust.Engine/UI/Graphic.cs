using System.Numerics;

namespace Sawdust.Engine.UI;

/// <summary>Anything a canvas draws: a colour, a rectangle and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;

    /// <summary>The pointer can hit this graphic (hits bubble to the nearest handler above it).</summary>
    public bool raycastTarget = true;

    public Color color { get => _color; set { if (_color == value) return; _color = value; SetDirty(); } }

    /// <summary>The colour's alpha alone (fades).</summary>
    public float alpha { get => _color.a; set => color = _color.WithAlpha(value); }

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{name}: a widget needs a RectTransform (new GameObject(name, new RectTransform(), parent)).");

    public Canvas? canvas => rectTransform.canvas;

    /// <summary>Grows when anything that changes the look changes.</summary>
    public int version { get; private set; }

    /// <summary>Grows when the size it asks of a layout may have changed.</summary>
    public int layoutVersion { get; private set; }

    protected void SetDirty() => version++;

    protected void SetLayoutDirty() { version++; layoutVersion++; }
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Fill origins: Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top; Radial360 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite, or a plain colour drawn as a rounded rectangle when it has a corner radius (the panels and buttons),
/// optionally outlined and with a soft drop shadow; simple, nine-sliced or filled.
/// </summary>
/// <summary>Texture placement of an image: the texture's offset and tiling in texture units (a repeating texture tiles).</summary>
public sealed class ImageMaterial
{
    public string name = "";
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;

    public ImageMaterial Clone() => new() { name = name + " (Instance)", mainTextureOffset = mainTextureOffset, mainTextureScale = mainTextureScale };
}

public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;

    public Sprite? sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; SetLayoutDirty(); } }
    public ImageType type = ImageType.Simple;
    /// <summary>How a sprite's texture is laid on the image (offset and tiling); none draws the sprite as it is.</summary>
    public ImageMaterial? material;
    /// <summary>Corner radius in reference pixels of a plain (sprite-less) image; clamped to half the short side.</summary>
    public float cornerRadius;
    /// <summary>Outline of a plain image, drawn inside its edge.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;
    /// <summary>A shadow below a plain image; transparent means none.</summary>
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(0, -8);
    public float shadowBlur = 8f;
    /// <summary>Keep the sprite's aspect inside the rectangle (fit and centre).</summary>
    public bool preserveAspect;

    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>See <see cref="FillOrigin"/>.</summary>
    public int fillOrigin;
    /// <summary>Radial fills sweep clockwise from their origin when true.</summary>
    public bool fillClockwise = true;

    /// <summary>The share shown of a filled image, 0..1.</summary>
    public float fillAmount { get => _fillAmount; set { var v = Math.Clamp(value, 0f, 1f); if (v == _fillAmount) return; _fillAmount = v; SetDirty(); } }

    /// <summary>The rectangle is drawn as a filled image: only what the fill covers shows.</summary>
    public bool isFilled => type == ImageType.Filled;

    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _sprite.size.X);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, _sprite.size.Y);
    }

    /// <summary>The rectangle the image covers in its transform's space (after preserving the aspect).</summary>
    public Rect GetDrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || _sprite == null || _sprite.size.X <= 0 || _sprite.size.Y <= 0) return r;
        float aspect = _sprite.size.X / _sprite.size.Y;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }

    /// <summary>For straight fills, the shown strip of the draw rectangle; for radial fills the whole of it.</summary>
    public Rect GetFilledRect()
    {
        var r = GetDrawRect();
        if (type != ImageType.Filled) return r;
        var box = ImageFill.VisibleBox(fillMethod, fillOrigin, _fillAmount);
        return Rect.MinMax(r.PointAt(box.min), r.PointAt(box.max));
    }

    /// <summary>Whether a point of the draw rectangle, given as 0..1 on each axis (Y up), is shown by the fill.</summary>
    public bool IsFilledAt(Vector2 normalized) =>
        type != ImageType.Filled || ImageFill.Contains(fillMethod, fillOrigin, _fillAmount, fillClockwise, normalized);

    public float preferredWidth => _sprite?.size.X ?? 0;
    public float preferredHeight => _sprite?.size.Y ?? 0;
    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
}

/// <summary>What a filled image shows, on the unit square (Y up).</summary>
public static class ImageFill
{
    /// <summary>The box of the unit square a straight fill shows; radial fills give the whole square.</summary>
    public static Rect VisibleBox(FillMethod method, int origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            FillMethod.Horizontal => origin == FillOrigin.Right ? new Rect(1 - amount, 0, amount, 1) : new Rect(0, 0, amount, 1),
            FillMethod.Vertical => origin == FillOrigin.Top ? new Rect(0, 1 - amount, 1, amount) : new Rect(0, 0, 1, amount),
            _ => amount <= 0 ? new Rect(0.5f, 0.5f, 0, 0) : new Rect(0, 0, 1, 1),
        };
    }

    /// <summary>The angle, in degrees counter-clockwise from +X, where a radial fill starts.</summary>
    public static float RadialStartDegrees(int origin) => origin switch
    {
        FillOrigin.RadialRight => 0f,
        FillOrigin.RadialTop => 90f,
        FillOrigin.RadialLeft => 180f,
        _ => 270f,
    };

    /// <summary>Whether the point (0..1 on each axis, Y up) is shown.</summary>
    public static bool Contains(FillMethod method, int origin, float amount, bool clockwise, Vector2 p)
    {
        if (amount >= 1f) return true;
        if (amount <= 0f) return false;
        if (method != FillMethod.Radial360) return VisibleBox(method, origin, amount).Contains(p);
        var v = p - new Vector2(0.5f);
        if (v.LengthSquared() < 1e-12f) return true;
        float a = MathF.Atan2(v.Y, v.X) * MathUtil.Rad2Deg;
        float start = RadialStartDegrees(origin);
        float swept = clockwise ? start - a : a - start;
        swept %= 360f;
        if (swept < 0) swept += 360f;
        return swept <= amount * 360f;
    }
}

/// <summary>A texture drawn as it is (a render target, a generated picture), with a region of it.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>Region in texture coordinates (0..1, origin top left).</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}

using System.Numerics;

namespace Sawdust.Engine.UI;

/// <summary>
/// A picture made in code: RGBA bytes, row 0 at the top. The window uploads it and keeps its own copy in
/// <see cref="nativeHandle"/>; <see cref="Apply"/> after changing the pixels asks for a new upload.
/// A texture without pixels is a render target the window fills (a 3D preview inside a widget, say).
/// </summary>
public sealed class Texture
{
    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>Width * height * 4 bytes (R, G, B, A), or null for a render target.</summary>
    public byte[]? pixels { get; }
    /// <summary>Grows with every <see cref="Apply"/>.</summary>
    public int version { get; private set; }
    /// <summary>Sample with linear filtering and mipmaps (true) or nearest pixels.</summary>
    public bool smooth = true;
    /// <summary>Texture coordinates past the edges wrap around (a tiled pattern) instead of stopping at the edge.</summary>
    public bool repeat;
    /// <summary>The window's upload of this texture.</summary>
    public object? nativeHandle;
    /// <summary>How many window pixels tall the window last showed this texture (0 before it did).</summary>
    public float shownHeight;

    public Texture(string name, int width, int height, bool renderTarget = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = renderTarget ? null : new byte[width * height * 4];
    }

    public bool isRenderTarget => pixels == null;

    public void SetPixel(int x, int y, Color32 c)
    {
        if (pixels == null || (uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a;
    }

    public Color32 GetPixel(int x, int y)
    {
        if (pixels == null || (uint)x >= (uint)width || (uint)y >= (uint)height) return default;
        int i = (y * width + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Apply() => version++;

    public override string ToString() => name;
}

/// <summary>A region of a texture drawn by an <see cref="Image"/> or inline in a <see cref="Text"/>.</summary>
public sealed class Sprite
{
    public string name { get; }
    public Texture texture { get; }
    /// <summary>The region in texture pixels, origin at the texture's top left.</summary>
    public Rect textureRect { get; }
    /// <summary>Slicing borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public Sprite(string name, Texture texture, Rect textureRect, Vector4 border = default)
    {
        this.name = name;
        this.texture = texture;
        this.textureRect = textureRect;
        this.border = border;
    }

    public static Sprite Whole(Texture t) => new(t.name, t, new Rect(0, 0, t.width, t.height));

    /// <summary>Size in pixels, the size <see cref="Image.SetNativeSize"/> gives.</summary>
    public Vector2 size => textureRect.size;

    /// <summary>Texture coordinates of the region: left, top, right, bottom (0..1, top at 0).</summary>
    public Vector4 uv => new(textureRect.x / texture.width, textureRect.y / texture.height,
        textureRect.xMax / texture.width, textureRect.yMax / texture.height);

    public override string ToString() => name;
}

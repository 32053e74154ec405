using StbImageSharp;

namespace Sawdust.Engine.Assets;

/// <summary>A readable picture: 8-bit RGBA pixels with y = 0 the bottom row.</summary>
public sealed class Picture
{
    public string name { get; }
    public int width { get; }
    public int height { get; }
    private readonly Color32[] _pixels;

    public Picture(string name, int width, int height, Color32[] pixelsBottomUp)
    {
        if (width < 0 || height < 0 || pixelsBottomUp.Length != width * height) throw new ArgumentException("Pixel count does not match the size.");
        this.name = name;
        this.width = width;
        this.height = height;
        _pixels = pixelsBottomUp;
    }

    public Color32 GetPixel(int x, int y) => _pixels[y * width + x];

    /// <summary>Reads a PNG (or any format the decoder knows); throws <see cref="InvalidDataException"/> naming the file when it cannot.</summary>
    public static Picture Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the picture cannot be read ({e.Message}).", e);
        }
        ImageResult img;
        try { img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e)
        {
            throw new InvalidDataException($"{path}: not a readable picture ({e.Message}).", e);
        }
        if (img == null || img.Data == null) throw new InvalidDataException($"{path}: not a readable picture.");
        int w = img.Width, h = img.Height;
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            int srcRow = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                int s = srcRow + x * 4;
                px[y * w + x] = new Color32(img.Data[s], img.Data[s + 1], img.Data[s + 2], img.Data[s + 3]);
            }
        }
        return new Picture(Path.GetFileNameWithoutExtension(path), w, h, px);
    }
}

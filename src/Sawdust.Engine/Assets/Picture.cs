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

    /// <summary>Side length above which a picture is refused unless a caller says otherwise.</summary>
    public const int DefaultMaxSide = 4096;

    /// <summary>
    /// Reads a PNG (or any format the decoder knows); throws <see cref="InvalidDataException"/> naming the file when it
    /// cannot, or when its header gives a side above <paramref name="maxSide"/> (checked before any pixel is decoded).
    /// </summary>
    public static Picture Load(string path, int maxSide = DefaultMaxSide)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the picture cannot be read ({e.Message}).", e);
        }
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) { throw new InvalidDataException($"{path}: not a readable picture ({Reason(e)}).", e); }
        if (info == null) throw new InvalidDataException($"{path}: not a readable picture (no known picture header).");
        if (info.Value.Width > maxSide || info.Value.Height > maxSide || info.Value.Width <= 0 || info.Value.Height <= 0)
            throw new InvalidDataException($"{path}: the picture is {info.Value.Width}x{info.Value.Height}; at most {maxSide}x{maxSide} is allowed.");
        ImageResult img;
        try { img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e)
        {
            throw new InvalidDataException($"{path}: not a readable picture ({Reason(e)}).", e);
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

    /// <summary>The decoder's words, or a plain reason where it gives none (a truncated file).</summary>
    private static string Reason(Exception e) =>
        string.IsNullOrWhiteSpace(e.Message) ? "the data is damaged or cut short" : e.Message.Trim().TrimEnd('.');
}

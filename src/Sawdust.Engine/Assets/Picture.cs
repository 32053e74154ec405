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
        (long width, long height) size;
        if (IsPng(bytes)) size = PngSize(bytes, path);
        else
        {
            ImageInfo? info;
            try
            {
                using var header = new MemoryStream(bytes, writable: false);
                info = ImageInfo.FromStream(header);
            }
            catch (Exception e) { throw new InvalidDataException($"{path}: not a readable picture ({Reason(e)}).", e); }
            if (info == null) throw new InvalidDataException($"{path}: not a readable picture (no known picture header).");
            size = (info.Value.Width, info.Value.Height);
        }
        if (size.width > maxSide || size.height > maxSide || size.width <= 0 || size.height <= 0)
            throw new InvalidDataException($"{path}: the picture is {size.width}x{size.height}; at most {maxSide}x{maxSide} is allowed.");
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

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static bool IsPng(byte[] b) => b.AsSpan().StartsWith(PngSignature);

    /// <summary>
    /// A PNG's size from its header, read here since the decoder's own look gives up on large sizes without saying
    /// why; the chunks are walked to the end marker, so a file cut short says so before any decoding.
    /// </summary>
    private static (long, long) PngSize(byte[] b, string path)
    {
        const int ihdr = 8;
        if (b.Length < ihdr + 8 + 13 || !b.AsSpan(ihdr + 4, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"{path}: not a readable picture (the PNG header is missing or cut short).");
        long width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(ihdr + 8));
        long height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(ihdr + 12));
        long at = ihdr;
        while (true)
        {
            if (at + 12 > b.Length) throw new InvalidDataException($"{path}: not a readable picture (the file is cut short after {b.Length} bytes).");
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan((int)at));
            bool end = b.AsSpan((int)at + 4, 4).SequenceEqual("IEND"u8);
            at += 12 + length;
            if (at > b.Length) throw new InvalidDataException($"{path}: not a readable picture (the file is cut short after {b.Length} bytes).");
            if (end) return (width, height);
        }
    }

    /// <summary>The decoder's words, or a plain reason where it gives none or only garbage (a damaged file).</summary>
    private static string Reason(Exception e)
    {
        var text = new string(e.Message.Where(c => !char.IsControl(c)).ToArray()).Trim().TrimEnd('.');
        return text.Count(char.IsLetter) < 3 ? "the data is damaged or cut short" : text;
    }
}

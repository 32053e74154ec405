using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Sawdust.Engine.UI;

/// <summary>Where one glyph sits in a baked atlas, and where its picture goes from the pen, as the baker gave them.</summary>
public readonly record struct GlyphBox(int codepoint, float x, float y, float width, float height, int offsetX, int offsetY);

/// <summary>A font's glyphs baked into one picture: its pixels as the drawing library made them, and each glyph's box.</summary>
public sealed class BakedGlyphs
{
    public required int width { get; init; }
    public required int height { get; init; }
    /// <summary>The drawing library's code for the pixel layout; kept as given.</summary>
    public required int format { get; init; }
    public required int bytesPerPixel { get; init; }
    public required byte[] pixels { get; init; }
    public required GlyphBox[] glyphs { get; init; }
}

/// <summary>
/// Keeps a font's baked glyph atlas in a file, so the bake (hundreds of milliseconds) runs once per font, size and glyph
/// set. The file is named and stamped by a hash of the font file and the bake's settings, and carries a hash of its own
/// contents: one that is missing, cut short, damaged or made for another font is baked again and written anew. A
/// folder that cannot be read or written only costs the bake.
/// </summary>
public static class GlyphAtlasCache
{
    private const uint Magic = 0x53475441; // "ATGS" little-endian
    private const int FormatVersion = 1;
    private const int HashSize = 32;
    private const int HeaderSize = 4 + 4 + HashSize + 5 * 4;
    private const int GlyphSize = 7 * 4;

    /// <summary>The user's cache folder for the program: XDG_CACHE_HOME, else ~/.cache (the temporary folder when there is no home).</summary>
    public static string DefaultDirectory(string appFolder)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.Combine(Path.GetTempPath(), appFolder) : Path.Combine(home, ".cache", appFolder);
    }

    /// <summary>The hash that names a bake: the font file's bytes, the bake's size and padding, and the glyphs asked for.</summary>
    public static byte[] Key(Font font, int bakeSize, int padding, ReadOnlySpan<int> codepoints)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var n = new byte[4];
        void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(n, v); h.AppendData(n); }
        Int(FormatVersion);
        Int(font.data.Length);
        h.AppendData(font.data);
        Int(bakeSize);
        Int(padding);
        Int(codepoints.Length);
        foreach (var c in codepoints) Int(c);
        return h.GetHashAndReset();
    }

    public static string PathFor(string directory, byte[] key) => Path.Combine(directory, $"glyphs-{Convert.ToHexString(key, 0, 8).ToLowerInvariant()}.bin");

    /// <summary>
    /// The kept bake for this font and these settings, or a new one from <paramref name="bake"/> (then written for next
    /// time). <paramref name="fromCache"/> tells which.
    /// </summary>
    public static BakedGlyphs Load(string directory, Font font, int bakeSize, int padding, int[] codepoints, Func<BakedGlyphs> bake, out bool fromCache)
    {
        var key = Key(font, bakeSize, padding, codepoints);
        var path = PathFor(directory, key);
        var kept = TryRead(path, key, codepoints);
        fromCache = kept != null;
        if (kept != null) return kept;
        var baked = bake();
        TryWrite(path, key, baked);
        return baked;
    }

    /// <summary>The bake in the file, or null when there is none or it is not exactly the one asked for.</summary>
    public static BakedGlyphs? TryRead(string path, byte[] key, int[] codepoints)
    {
        var d = CacheFile.TryReadAll(path);
        if (d == null) return null;
        try { return Parse(d, key, codepoints); }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static BakedGlyphs? Parse(byte[] d, byte[] key, int[] codepoints)
    {
        if (d.Length < HeaderSize + HashSize) return null;
        var body = d.AsSpan(0, d.Length - HashSize);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(d.AsSpan(d.Length - HashSize))) return null;
        if (BinaryPrimitives.ReadUInt32LittleEndian(d) != Magic || BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(4)) != FormatVersion) return null;
        if (!d.AsSpan(8, HashSize).SequenceEqual(key)) return null;
        int at = 8 + HashSize;
        int Int() { int v = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(at)); at += 4; return v; }
        int width = Int(), height = Int(), format = Int(), bpp = Int(), count = Int();
        if (width is < 1 or > 16384 || height is < 1 or > 16384 || bpp is < 1 or > 16 || count != codepoints.Length) return null;
        long pixelBytes = (long)width * height * bpp;
        if (HeaderSize + (long)count * GlyphSize + pixelBytes != body.Length) return null;
        var glyphs = new GlyphBox[count];
        for (int i = 0; i < count; i++)
        {
            int cp = Int();
            if (cp != codepoints[i]) return null;
            float x = BitConverter.Int32BitsToSingle(Int()), y = BitConverter.Int32BitsToSingle(Int());
            float w = BitConverter.Int32BitsToSingle(Int()), h = BitConverter.Int32BitsToSingle(Int());
            glyphs[i] = new GlyphBox(cp, x, y, w, h, Int(), Int());
        }
        return new BakedGlyphs
        {
            width = width, height = height, format = format, bytesPerPixel = bpp,
            pixels = d.AsSpan(at, (int)pixelBytes).ToArray(), glyphs = glyphs,
        };
    }

    /// <summary>Writes the bake through a temporary file and a rename, so a reader never sees half a file; false when it could not.</summary>
    public static bool TryWrite(string path, byte[] key, BakedGlyphs b)
    {
        if ((long)b.width * b.height * b.bytesPerPixel != b.pixels.Length) throw new ArgumentException("The pixels do not fill the atlas.", nameof(b));
        var d = new byte[HeaderSize + b.glyphs.Length * GlyphSize + b.pixels.Length + HashSize];
        int at = 0;
        void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(at), v); at += 4; }
        BinaryPrimitives.WriteUInt32LittleEndian(d, Magic);
        at = 4;
        Int(FormatVersion);
        key.CopyTo(d, at);
        at += HashSize;
        Int(b.width); Int(b.height); Int(b.format); Int(b.bytesPerPixel); Int(b.glyphs.Length);
        foreach (var g in b.glyphs)
        {
            Int(g.codepoint);
            Int(BitConverter.SingleToInt32Bits(g.x)); Int(BitConverter.SingleToInt32Bits(g.y));
            Int(BitConverter.SingleToInt32Bits(g.width)); Int(BitConverter.SingleToInt32Bits(g.height));
            Int(g.offsetX); Int(g.offsetY);
        }
        b.pixels.CopyTo(d, at);
        at += b.pixels.Length;
        SHA256.HashData(d.AsSpan(0, at), d.AsSpan(at));
        var problem = CacheFile.TryWriteAll(path, d);
        if (problem == null) return true;
        Log.Warn($"[UI] Cannot keep the baked glyphs in {path} ({problem}); they will be baked again next time.");
        return false;
    }
}

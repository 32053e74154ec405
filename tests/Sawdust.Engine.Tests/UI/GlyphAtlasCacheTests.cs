/*
 * Checks that GlyphAtlasCache hands out a kept bake only when the file on disk is whole and
 * belongs to the very font, size, padding and glyphs asked for. The theory puts an unusable file,
 * or none, at the path, loads twice and counts how often the bake callback runs; the other test
 * compares keys and paths. FakeBake replaces the real bake, so results are known to the byte.
 */
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tests.UI;

public sealed class GlyphAtlasCacheTests : IDisposable
{
    private const int Size = 64, Padding = 2;
    private static readonly int[] Glyphs = [' ', 'A', 'b', 0x416];
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees the files of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sawdust-glyphcache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test that only compares keys never creates the folder, so a missing one is no
        // failure.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>Stands in for the drawing library's bake: a small atlas that tells one font from another.</summary>
    private static BakedGlyphs FakeBake(Font font, int[] codepoints) => new()
    {
        width = 8, height = 4, format = 2, bytesPerPixel = 2,
        pixels = Enumerable.Range(0, 64).Select(i => (byte)(i * 7 + font.data.Length)).ToArray(),
        glyphs = codepoints.Select((c, i) => new GlyphBox(c, i * 2.5f, 1f, 2f, 3f, i - 1, -i)).ToArray(),
    };

    /// <summary>
    /// One byte more than the given font: enough to change both the key and the fake pixels.
    /// </summary>
    private static Font Other(Font font) => Font.FromBytes("other", [.. font.data, 0]);

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("damaged")]
    [InlineData("another font")]
    [InlineData("another bake size")]
    [InlineData("a folder in its place")]
    public void AFileThatIsNotThisBakeIsBakedAgainAndNeverStopsTheStart(string kind)
    {
        var font = Font.defaultFont;
        var path = GlyphAtlasCache.PathFor(_dir, GlyphAtlasCache.Key(font, Size, Padding, Glyphs));
        Directory.CreateDirectory(_dir);
        // Writes a valid bake of the given font and size, but at the path of the wanted one, so
        // only the key kept in the file can give it away.
        void Keep(Font f, int size) => GlyphAtlasCache.TryWrite(path, GlyphAtlasCache.Key(f, size, Padding, Glyphs), FakeBake(f, Glyphs));
        // "missing" has no case here: nothing is written.
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "truncated":
                Keep(font, Size);
                var whole = File.ReadAllBytes(path);
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "damaged":
                Keep(font, Size);
                var bytes = File.ReadAllBytes(path);
                // Flips a single bit and leaves the length as it was, so a check of the size alone
                // would not notice.
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(path, bytes);
                break;
            case "another font": Keep(Other(font), Size); break;
            case "another bake size": Keep(font, Size + 1); break;
            case "a folder in its place": Directory.CreateDirectory(path); break;
        }

        int bakes = 0;
        BakedGlyphs Bake() { bakes++; return FakeBake(font, Glyphs); }
        var first = GlyphAtlasCache.Load(_dir, font, Size, Padding, Glyphs, Bake, out bool kept);
        Assert.False(kept);
        Assert.Equal(1, bakes);
        AssertSame(FakeBake(font, Glyphs), first);

        // The new bake was kept (unless something stands in the way): the next start reads it back unchanged.
        var second = GlyphAtlasCache.Load(_dir, font, Size, Padding, Glyphs, Bake, out kept);
        // A folder at the path blocks both reading and writing, so the second load bakes again and
        // the count reaches 2.
        bool writable = kind != "a folder in its place";
        Assert.Equal(writable, kept);
        Assert.Equal(writable ? 1 : 2, bakes);
        AssertSame(first, second);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void EachFontAndGlyphSetHasItsOwnFile()
    {
        var font = Font.defaultFont;
        var keys = new[]
        {
            GlyphAtlasCache.Key(font, Size, Padding, Glyphs),
            GlyphAtlasCache.Key(Other(font), Size, Padding, Glyphs),
            GlyphAtlasCache.Key(font, Size, Padding + 1, Glyphs),
            GlyphAtlasCache.Key(font, Size, Padding, Glyphs[..3]),
        };
        // Four keys that each differ from the first in one input: font, padding or glyph set.
        Assert.Equal(keys.Length, keys.Select(k => GlyphAtlasCache.PathFor(_dir, k)).Distinct().Count());
        // The font's name is not part of the key: the same bytes under another name find the same
        // file.
        Assert.Equal(keys[0], GlyphAtlasCache.Key(Font.FromBytes("copy", font.data), Size, Padding, Glyphs));
    }

    private static void AssertSame(BakedGlyphs expected, BakedGlyphs actual)
    {
        Assert.Equal((expected.width, expected.height, expected.format, expected.bytesPerPixel), (actual.width, actual.height, actual.format, actual.bytesPerPixel));
        Assert.Equal(expected.pixels, actual.pixels);
        Assert.Equal(expected.glyphs, actual.glyphs);
    }
}

/*
 * Checks when PictureCache.Paint runs the paint callback and when it fills the texture from a kept
 * file instead. Get makes a fresh texture each time and checks its pixels, while the shared
 * counter paints shows which way was taken. The steps build on the files left by earlier ones, so
 * their order matters.
 */
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tests.UI;

public sealed class PictureCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sawdust-picturecache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    private static PictureCache.KeyBuilder Key(int input) => PictureCache.Key("test", typeof(PictureCacheTests)).Add("checks").Add(input);

    /// <summary>A picture painted from its input: tells one input from another in every pixel.</summary>
    private static void PaintFrom(Texture t, int input)
    {
        for (int i = 0; i < t.pixels!.Length; i++) t.pixels[i] = (byte)(i * 31 + input);
    }

    [Fact]
    public void APictureIsPaintedOnceKeptAndPaintedAgainWhenItsInputsOrItsFileChange()
    {
        int paints = 0;
        // The empty string stands for the test's own folder, since a default value must be a
        // constant; null is passed on and means no folder.
        Texture Get(int input, string? dir = "", int width = 8)
        {
            var t = new Texture("picture", width, 4);
            PictureCache.Paint(Key(input), t, x => { paints++; PaintFrom(x, input); }, dir == "" ? _dir : dir);
            var expected = new Texture("expected", width, 4);
            PaintFrom(expected, input);
            Assert.Equal(expected.pixels, t.pixels);
            // Painted or read back, a new texture ends at version 1.
            Assert.Equal(1, t.version);
            return t;
        }

        Get(1);
        Get(1);
        Assert.Equal(1, paints);
        Get(2); // another input: its own picture
        // Key does not include the width, so the cache itself must tell the sizes apart.
        Get(1, width: 9); // another size
        Assert.Equal(3, paints);
        Get(1);
        Assert.Equal(3, paints);

        // A damaged, cut short or emptied file is painted again and written anew.
        var file = Assert.Single(Directory.GetFiles(_dir), f => { var d = File.ReadAllBytes(f); return d.Length == 8 + 32 + 4 + 8 * 4 * 4 + 32 && d[44] == 1; });
        foreach (var spoil in new Func<byte[], byte[]>[] { d => { d[d.Length / 2] ^= 0x40; return d; }, d => d[..(d.Length / 2)], _ => [] })
        {
            File.WriteAllBytes(file, spoil(File.ReadAllBytes(file)));
            int before = paints;
            Get(1);
            Assert.Equal(before + 1, paints);
            // The second call proves that a good file was written again, which the next way of
            // spoiling it also starts from.
            Get(1);
            Assert.Equal(before + 1, paints);
        }
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        // Without a folder, or with one that cannot be written, every picture is painted.
        int was = paints;
        Get(1, dir: null);
        File.WriteAllText(Path.Combine(_dir, "not a folder"), "");
        Get(1, dir: Path.Combine(_dir, "not a folder"));
        // Asked twice, because a picture kept by the first call would show here as a missing
        // paint.
        Get(1, dir: Path.Combine(_dir, "not a folder"));
        Assert.Equal(was + 3, paints);
    }
}

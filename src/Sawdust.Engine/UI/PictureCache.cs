using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Sawdust.Engine.UI;

/// <summary>
/// Keeps pictures that code paints at start (the icon atlas, the models' icons) in files, so each is painted once per
/// build of the program and set of inputs: hundreds of milliseconds of the start otherwise. A picture's file is named
/// by a hash of what it is painted from (the painter's own words, the program's build, the inputs) and carries a hash
/// of its contents; one that is missing, cut short, damaged or of another size is painted again and written anew. With
/// no folder (tests, tools) every picture is painted. A folder that cannot be read or written only costs the painting.
/// </summary>
public static class PictureCache
{
    private const uint Magic = 0x50435753; // "SWCP" little-endian
    private const int FormatVersion = 1;
    private const int HashSize = 32;
    private const int HeaderSize = 4 + 4 + HashSize + 4;

    /// <summary>The folder the pictures are kept in; null paints every picture.</summary>
    public static string? directory { get; set; }

    /// <summary>What a picture is painted from; hand <see cref="Key"/>'s result to <see cref="Paint"/>.</summary>
    public sealed class KeyBuilder
    {
        internal readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        private readonly byte[] _n = new byte[8];

        public KeyBuilder Add(int v) { BinaryPrimitives.WriteInt32LittleEndian(_n, v); hash.AppendData(_n, 0, 4); return this; }
        public KeyBuilder Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public KeyBuilder Add(bool v) => Add(v ? 1 : 0);
        public KeyBuilder Add(string s)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            Add(bytes.Length);
            hash.AppendData(bytes);
            return this;
        }
        public KeyBuilder Add<T>(ReadOnlySpan<T> values) where T : unmanaged
        {
            Add(values.Length);
            hash.AppendData(MemoryMarshal.AsBytes(values));
            return this;
        }
    }

    /// <summary>
    /// A key for a picture named <paramref name="kind"/>, painted by code of <paramref name="painter"/>'s assembly and
    /// this engine: a new build of either paints it anew.
    /// </summary>
    public static KeyBuilder Key(string kind, Type painter)
    {
        var k = new KeyBuilder();
        k.Add(FormatVersion).Add(kind);
        k.hash.AppendData(painter.Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        k.hash.AppendData(typeof(PictureCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        return k;
    }

    /// <summary>
    /// Fills <paramref name="texture"/>'s pixels from the kept picture of that key, or paints them with
    /// <paramref name="paint"/> and keeps them for next time. The texture is applied either way.
    /// </summary>
    public static void Paint(KeyBuilder key, Texture texture, Action<Texture> paint) => Paint(key, texture, paint, directory);

    /// <summary><see cref="Paint(KeyBuilder, Texture, Action{Texture})"/> with the pictures kept in <paramref name="dir"/> (none: painted).</summary>
    public static void Paint(KeyBuilder key, Texture texture, Action<Texture> paint, string? dir)
    {
        var pixels = texture.pixels ?? throw new ArgumentException("A render target holds no pixels to keep.", nameof(texture));
        if (dir == null)
        {
            key.hash.Dispose();
            paint(texture);
            texture.Apply();
            return;
        }
        key.Add(texture.width).Add(texture.height);
        var hash = key.hash.GetHashAndReset();
        key.hash.Dispose();
        var path = Path.Combine(dir, $"picture-{Convert.ToHexString(hash, 0, 8).ToLowerInvariant()}.bin");
        if (!TryRead(path, hash, pixels))
        {
            paint(texture);
            TryWrite(path, hash, pixels);
        }
        texture.Apply();
    }

    /// <summary>True when the file holds exactly the picture of that key and size (then copied into <paramref name="into"/>).</summary>
    public static bool TryRead(string path, byte[] key, byte[] into)
    {
        var d = CacheFile.TryReadAll(path);
        if (d == null) return false;
        if (d.Length != HeaderSize + into.Length + HashSize) return false;
        var body = d.AsSpan(0, d.Length - HashSize);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(d.AsSpan(d.Length - HashSize))) return false;
        if (BinaryPrimitives.ReadUInt32LittleEndian(d) != Magic || BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(4)) != FormatVersion) return false;
        if (!d.AsSpan(8, HashSize).SequenceEqual(key) || BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(8 + HashSize)) != into.Length) return false;
        d.AsSpan(HeaderSize, into.Length).CopyTo(into);
        return true;
    }

    /// <summary>Writes the picture through a temporary file and a rename, so a reader never sees half a file; false when it could not.</summary>
    public static bool TryWrite(string path, byte[] key, byte[] pixels)
    {
        var d = new byte[HeaderSize + pixels.Length + HashSize];
        BinaryPrimitives.WriteUInt32LittleEndian(d, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), FormatVersion);
        key.CopyTo(d, 8);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(8 + HashSize), pixels.Length);
        pixels.CopyTo(d, HeaderSize);
        SHA256.HashData(d.AsSpan(0, HeaderSize + pixels.Length), d.AsSpan(HeaderSize + pixels.Length));
        return CacheFile.TryWriteAll(path, d) == null;
    }
}

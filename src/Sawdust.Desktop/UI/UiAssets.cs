using System.Runtime.InteropServices;
using Sawdust.Engine;
using static Raylib_cs.Raylib;
using Sawdust.Engine.UI;
using EngineFont = Sawdust.Engine.UI.Font;
using EngineTexture = Sawdust.Engine.UI.Texture;
using RL = Raylib_cs;

namespace Sawdust.Desktop.UI;

/// <summary>A font's glyphs in a distance-field atlas, drawn at any size from one bake.</summary>
internal sealed unsafe class UiFontAtlas : IDisposable
{
    /// <summary>Size the glyphs are baked at (pixels for ascender to descender, as the loader counts).</summary>
    public const int BakeSize = 64;
    private const int Padding = 2;

    public struct Glyph
    {
        public float u0, v0, u1, v1;
        /// <summary>Quad offset from the pen (x) and from the ascender line (y, down), and size, in atlas pixels.</summary>
        public float x, y, w, h;
    }

    private readonly Dictionary<int, Glyph> _glyphs = new();
    public RL.Texture2D texture { get; }
    /// <summary>Widget units per font unit is size / unitsPerEm; atlas pixels per font unit is this.</summary>
    public float atlasPixelsPerUnit { get; }
    public EngineFont font { get; }

    /// <summary>Makes the texture from the font's bake (see <see cref="Prepare"/>); needs the GL context.</summary>
    public UiFontAtlas(EngineFont font)
    {
        this.font = font;
        atlasPixelsPerUnit = BakeSize / (float)(font.ascender - font.descender);
        var baked = Prepare(font).GetAwaiter().GetResult();
        float aw = baked.width, ah = baked.height;
        foreach (var g in baked.glyphs)
        {
            float x0 = g.x - Padding, y0 = g.y - Padding, w = g.width + 2 * Padding, h = g.height + 2 * Padding;
            _glyphs[g.codepoint] = new Glyph
            {
                u0 = x0 / aw, v0 = y0 / ah, u1 = (x0 + w) / aw, v1 = (y0 + h) / ah,
                x = g.offsetX - Padding, y = g.offsetY - Padding, w = w, h = h,
            };
        }
        fixed (byte* p = baked.pixels)
        {
            var image = new RL.Image { Data = p, Width = baked.width, Height = baked.height, Mipmaps = 1, Format = (RL.PixelFormat)baked.format };
            texture = LoadTextureFromImage(image);
        }
        SetTextureFilter(texture, RL.TextureFilter.Bilinear);
    }

    private static readonly Dictionary<EngineFont, Task<BakedGlyphs>> Bakes = new();

    /// <summary>
    /// The font's baked glyphs, read from the cache folder or baked there (on a worker thread, so the program can start
    /// this before the window and the content are ready); the same task for every call with the same font.
    /// </summary>
    public static Task<BakedGlyphs> Prepare(EngineFont font)
    {
        lock (Bakes)
        {
            if (!Bakes.TryGetValue(font, out var task))
                Bakes[font] = task = Task.Run(() => LoadOrBake(font, GlyphAtlasCache.DefaultDirectory(Sawdust.Game.GameApp.SaveFolderName)));
            return task;
        }
    }

    /// <summary>Starts <see cref="Prepare"/> for the game's font, when it can be found (the game reports a missing one itself).</summary>
    public static void PrepareDefault() => Task.Run(() =>
    {
        try { Prepare(EngineFont.defaultFont); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { }
    });

    private static BakedGlyphs LoadOrBake(EngineFont font, string cacheDirectory)
    {
        var cps = font.codepoints.Where(Drawn).ToArray();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var baked = GlyphAtlasCache.Load(cacheDirectory, font, BakeSize, Padding, cps, () => Bake(font, cps), out bool kept);
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.Info(kept ? $"[UI] Glyphs of {font.name} read from the cache in {ms:0} ms." : $"[UI] Glyphs of {font.name} baked in {ms:0} ms.");
        return baked;
    }

    /// <summary>Bakes the glyphs as distance fields (no GL needed).</summary>
    private static BakedGlyphs Bake(EngineFont font, int[] cps)
    {
        var data = font.data;
        fixed (byte* d = data)
        fixed (int* cp = cps)
        {
            RL.GlyphInfo* glyphs = LoadFontData(d, data.Length, BakeSize, cp, cps.Length, RL.FontType.Sdf);
            if (glyphs == null) throw new InvalidOperationException($"The font {font.name} could not be read for drawing.");
            RL.Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, cps.Length, BakeSize, Padding, 0);
            try
            {
                var boxes = new GlyphBox[cps.Length];
                for (int i = 0; i < cps.Length; i++)
                {
                    var r = recs[i];
                    var g = glyphs[i];
                    boxes[i] = new GlyphBox(g.Value, r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY);
                }
                int bytes = GetPixelDataSize(atlas.Width, atlas.Height, atlas.Format);
                var pixels = new byte[bytes];
                new ReadOnlySpan<byte>(atlas.Data, bytes).CopyTo(pixels);
                return new BakedGlyphs
                {
                    width = atlas.Width, height = atlas.Height, format = (int)atlas.Format,
                    bytesPerPixel = bytes / (atlas.Width * atlas.Height), pixels = pixels, glyphs = boxes,
                };
            }
            finally
            {
                UnloadImage(atlas);
                UnloadFontData(glyphs, cps.Length);
                MemFree(recs);
            }
        }
    }

    /// <summary>Latin, Greek and Cyrillic letters, punctuation, currency and common symbols.</summary>
    private static bool Drawn(int c) => c is >= 0x20 and < 0x0530 or >= 0x2000 and < 0x2200 or >= 0x25A0 and < 0x2700;

    public bool TryGet(int codepoint, out Glyph g) => _glyphs.TryGetValue(codepoint, out g) || _glyphs.TryGetValue('?', out g);

    public void Dispose() => UnloadTexture(texture);
}

/// <summary>GPU copies of the engine's code-made textures, refreshed when their version moves on.</summary>
internal sealed unsafe class UiTextureCache : IDisposable
{
    private sealed class Entry
    {
        public RL.Texture2D texture;
        public int version;
    }

    private readonly List<(EngineTexture owner, Entry entry)> _all = new();

    /// <summary>The GPU texture for an engine texture; a render target must already carry one.</summary>
    public bool TryGet(EngineTexture t, out RL.Texture2D tex)
    {
        switch (t.nativeHandle)
        {
            case RL.Texture2D native: tex = native; return true;
            case RL.RenderTexture2D target: tex = target.Texture; return true;
        }
        if (t.pixels == null) { tex = default; return false; }
        if (t.nativeHandle is not Entry e)
        {
            e = new Entry { version = -1 };
            t.nativeHandle = e;
            _all.Add((t, e));
        }
        if (e.version != t.version)
        {
            if (e.texture.Id != 0) UnloadTexture(e.texture);
            var handle = GCHandle.Alloc(t.pixels, GCHandleType.Pinned);
            try
            {
                var img = new RL.Image
                {
                    Data = (void*)handle.AddrOfPinnedObject(),
                    Width = t.width,
                    Height = t.height,
                    Mipmaps = 1,
                    Format = RL.PixelFormat.UncompressedR8G8B8A8,
                };
                if (t.smooth)
                {
                    // Mipmaps made here rather than by the GL: a software GL builds a new blit shader for each
                    // new texture size, a stall of tens of milliseconds the first time an icon shows.
                    var copy = ImageCopy(img);
                    ImageMipmaps(&copy);
                    e.texture = LoadTextureFromImage(copy);
                    UnloadImage(copy);
                }
                else e.texture = LoadTextureFromImage(img);
            }
            finally { handle.Free(); }
            SetTextureFilter(e.texture, t.smooth ? RL.TextureFilter.Trilinear : RL.TextureFilter.Point);
            SetTextureWrap(e.texture, t.repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
            e.version = t.version;
            Log.Info($"[UI] Uploaded texture {t.name} ({t.width}x{t.height}).");
        }
        tex = e.texture;
        return true;
    }

    public void Dispose()
    {
        foreach (var (owner, e) in _all)
        {
            if (e.texture.Id != 0) UnloadTexture(e.texture);
            if (owner.nativeHandle == e) owner.nativeHandle = null;
        }
        _all.Clear();
    }
}

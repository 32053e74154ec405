using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.UI;
using static Raylib_cs.Raylib;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Sawdust.Desktop.UI;

/// <summary>
/// Draws every active canvas after the 3D pass, in the engine's order (world canvases, then screen canvases by
/// sorting order; parents before children). Every corner goes through the widget's own matrix, so turned, scaled
/// and world-placed widgets come out right; rounded panels and glyphs are worked out per pixel, crisp at any size.
/// Masks clip by scissor; canvas groups fade; a held button is drawn pressed. The widgets are drawn into a kept layer
/// the window's size, and only where a widget came, went or draws anything differently from the frame before (see
/// <see cref="UiRecording"/>), before the scene's passes; once the scene's picture is in the window, the layer is laid
/// over it where it holds widgets (<see cref="Show"/>).
/// </summary>
public sealed class UiRenderer : IOverlayRenderer, IDisposable
{
    /// <summary>
    /// Draw mode for Rlgl.Begin: four vertices make one primitive, which is why Quad reserves and
    /// emits exactly four.
    /// </summary>
    private const int Quads = 7;

    /// <summary>One of the widget shader's programs, with the uniform values it holds.</summary>
    private sealed class Program
    {
        public RL.Shader shader;
        public int locUvRect, locShape, locOutlineColor, locOutlineWidth, locFill;
        public State state;
        public bool stateValid;
    }

    /// <summary>By mode, then without and with the fill mask.</summary>
    private readonly Program[] _programs = new Program[6];
    private Program? _current;
    private bool _ready;
    private readonly Dictionary<Engine.UI.Font, UiFontAtlas?> _fonts = new();
    private readonly UiTextureCache _textures = new();
    private readonly UiRecording _rec = new();
    private RL.RenderTexture2D _layer;
    private bool _layerFailed;
    /// <summary>The last Draw has been laid over the window (or there was nothing to draw).</summary>
    private bool _shown = true;
    /// <summary>The layer holds the last Draw's widgets (or there is no layer).</summary>
    private bool _layerDrawn = true;
    private static readonly RL.Color Blank = new(0, 0, 0, 0);
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    public int order => 0;

    /// <summary>
    /// One full set of shader uniforms. Fields left out are zero, and a zero fill means a
    /// horizontal fill of amount 0, which hides the shape, so a new State must set fill, to NoFill
    /// when nothing is masked.
    /// </summary>
    private struct State
    {
        public int mode;
        public Vector4 uvRect, shape, outlineColor, fill;
        public float outlineWidth;
    }

    /// <summary>Maps a point of a widget's rectangle to a window pixel.</summary>
    private struct Mapper
    {
        public Matrix4x4 matrix;
        public Camera? camera;
        /// <summary>Screen canvases: world Y runs up from the bottom of a window this tall.</summary>
        public float height;
        /// <summary>
        /// 1 leaves the widget as it is; other values scale it about pressPivot, which is in window
        /// pixels because the scaling comes after projection.
        /// </summary>
        public float pressScale;
        public Vector2 pressPivot;

        /// <summary>
        /// Returns false when a world point lies nearer than half the near plane or behind the
        /// camera, where its projection is of no use; screen canvases always return true.
        /// </summary>
        public readonly bool Map(float x, float y, out Vector2 s)
        {
            var w = Vector3.Transform(new Vector3(x, y, 0), matrix);
            bool ok = true;
            if (camera != null)
            {
                var p = camera.WorldToScreenPoint(w);
                s = new Vector2(p.X, p.Y);
                ok = p.Z > camera.nearClipPlane * 0.5f;
            }
            else s = new Vector2(w.X, height - w.Y);
            // With the pivot at x 100 and a scale of 0.9, a corner at x 140 moves to 136.
            if (pressScale != 1f) s = pressPivot + (s - pressPivot) * pressScale;
            return ok;
        }
    }

    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        for (int i = 0; i < _programs.Length; i++)
        {
            var shader = LoadShaderFromMemory(UiShader.Vertex, UiShader.Fragment(i / 2, i % 2 == 1));
            _programs[i] = new Program
            {
                shader = shader,
                locUvRect = GetShaderLocation(shader, "uvRect"),
                locShape = GetShaderLocation(shader, "shape"),
                locOutlineColor = GetShaderLocation(shader, "outlineColor"),
                locOutlineWidth = GetShaderLocation(shader, "outlineWidth"),
                locFill = GetShaderLocation(shader, "fill"),
            };
        }
    }

    /// <summary>The glyph atlas of a font, baked the first time it is drawn.</summary>
    private UiFontAtlas? AtlasFor(Engine.UI.Font font)
    {
        if (_fonts.TryGetValue(font, out var atlas)) return atlas;
        try { atlas = new UiFontAtlas(font); }
        catch (InvalidOperationException e)
        {
            Log.Error($"[UI] No glyphs for the font {font.name}: {e.Message}");
        }
        // Stored even when the bake failed and atlas is still null; the lookup above then finds
        // the entry and returns null at once.
        _fonts[font] = atlas;
        return atlas;
    }

    public void Draw(Runtime rt)
    {
        var ui = rt.scene.services.Get<UiSystem>();
        ui.PrepareFrame();
        var canvases = ui.drawOrder;
        _shown = true;
        if (canvases.Count == 0) return;
        EnsureReady();
        var cam = rt.scene.services.Get<RenderRegistry>().mainCamera;

        int width = GetScreenWidth(), height = GetScreenHeight();
        _rec.Begin(width, height);
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            var root = canvas.rootCanvas;
            bool world = root.renderMode == RenderMode.WorldSpace;
            float canvasHeight = root.windowHeight;
            if (world && cam == null) continue;
            var list = canvas.items;
            for (int i = 0; i < list.Count; i++)
            {
                ref readonly var item = ref list[i];
                _rec.BeginItem(item.graphic);
                SetClip(item.clip >= 0 ? list.GetClip(item.clip) : null);
                var map = new Mapper
                {
                    matrix = item.graphic.transform.localToWorldMatrix,
                    camera = world ? cam : null,
                    height = canvasHeight,
                    pressScale = item.pressScale,
                    pressPivot = item.pressPivot,
                };
                switch (item.graphic)
                {
                    case Image img: DrawImage(img, item, map); break;
                    case Text text: DrawText(text, item, map); break;
                    case RawImage raw: DrawRaw(raw, item, map); break;
                }
                _rec.EndItem();
            }
        }
        _rec.End();

        _shown = false;
        _layerDrawn = !Layer(width, height);
        // Drawn now, before the scene's passes, so the GL has it ready when it is laid over; a widget showing a
        // camera's picture waits for Show, as the picture is drawn with the scene.
        if (!_rec.changing) DrawLayer();
    }

    /// <summary>Brings the layer up to date with the recording: clears and draws again where it changed.</summary>
    private void DrawLayer()
    {
        if (_layerDrawn) return;
        _layerDrawn = true;
        if (!_rec.full && _rec.dirty.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        BeginTextureMode(_layer);
        // Premultiplied in the layer, so laying it over the window blends as drawing there would.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(RL.BlendMode.CustomSeparate);
        if (_rec.full)
        {
            ClearBackground(Blank);
            Replay(null);
        }
        else
            foreach (var region in _rec.dirty)
            {
                BeginScissorMode(region.x0, region.y0, region.width, region.height);
                ClearBackground(Blank);
                EndScissorMode();
                Replay(region);
            }
        EndBlendMode();
        EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Lays the layer over the window where it holds widgets (or, without a layer, draws the widgets there).</summary>
    public void Show()
    {
        if (_shown || !_ready) return;
        _shown = true;
        DrawLayer();
        int height = _rec.height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (_layer.Id != 0 && !_layerFailed)
        {
            BeginBlendMode(RL.BlendMode.AlphaPremultiply);
            foreach (var b in _rec.cover)
                // Render targets are stored bottom row first: flip while copying.
                DrawTextureRec(_layer.Texture, new RL.Rectangle(b.x0, height - b.y1, b.width, -b.height), new Vector2(b.x0, b.y0), RL.Color.White);
            EndBlendMode();
        }
        else Replay(null);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The kept layer at the window's size, made or remade here; false when it cannot be (draw straight to the window).</summary>
    private bool Layer(int width, int height)
    {
        if (_layerFailed || width <= 0 || height <= 0) return false;
        if (_layer.Id != 0 && _layer.Texture.Width == width && _layer.Texture.Height == height) return true;
        if (_layer.Id != 0) UnloadRenderTexture(_layer);
        _layer = LoadRenderTexture(width, height);
        _rec.Invalidate();
        if (_layer.Id != 0 && IsRenderTextureValid(_layer)) return true;
        if (_layer.Id != 0) UnloadRenderTexture(_layer);
        _layer = default;
        _layerFailed = true;
        Log.Warn("[UI] No off-screen layer for the widgets; drawing them every frame.");
        return false;
    }

    /// <summary>Draws the recorded widgets, or only those reaching into <paramref name="region"/> and only inside it.</summary>
    private void Replay(UiRecording.Box? region)
    {
        _current = null;
        foreach (var program in _programs) program.stateValid = false;
        bool scissored = false;
        var commands = _rec.commands;
        foreach (var item in _rec.items)
        {
            if (region is { } only && !item.bounds.Overlaps(only)) continue;
            for (int k = item.start; k < item.end; k++)
            {
                var cmd = commands[k];
                switch (cmd.kind)
                {
                    case UiRecording.CommandState:
                        Apply(new State { mode = cmd.i0, outlineWidth = cmd.f0, uvRect = cmd.v0, shape = cmd.v1, outlineColor = cmd.v2, fill = cmd.v3 });
                        break;
                    case UiRecording.CommandTexture:
                        Rlgl.SetTexture((uint)cmd.i0);
                        break;
                    case UiRecording.CommandClip:
                        UiRecording.Box? clip = cmd.i0 != 0 ? new UiRecording.Box((int)cmd.v0.X, (int)cmd.v0.Y, (int)(cmd.v0.X + cmd.v0.Z), (int)(cmd.v0.Y + cmd.v0.W)) : null;
                        var box = clip is { } c ? region is { } r ? c.Intersect(r) : c : region;
                        if (scissored) EndScissorMode();
                        scissored = box != null;
                        if (box is { } s) BeginScissorMode(s.x0, s.y0, Math.Max(0, s.width), Math.Max(0, s.height));
                        break;
                    case UiRecording.CommandQuad:
                        Emit(cmd);
                        break;
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (scissored) EndScissorMode();
        if (_current != null) EndShaderMode();
        _current = null;
    }

    private static void Emit(in UiRecording.Command q)
    {
        uint c = (uint)q.i0;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        Rlgl.TexCoord2f(q.v0.Z, q.v0.W); Rlgl.Vertex2f(q.v0.X, q.v0.Y);
        Rlgl.TexCoord2f(q.v1.Z, q.v1.W); Rlgl.Vertex2f(q.v1.X, q.v1.Y);
        Rlgl.TexCoord2f(q.v2.Z, q.v2.W); Rlgl.Vertex2f(q.v2.X, q.v2.Y);
        Rlgl.TexCoord2f(q.v3.Z, q.v3.W); Rlgl.Vertex2f(q.v3.X, q.v3.Y);
        Rlgl.End();
    }

    // ---- recording -------------------------------------------------------------------

    private void SetClip(Rect? clip)
    {
        if (clip is { } r)
        {
            int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
            _rec.Clip(x, y, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), Math.Max(0, (int)MathF.Ceiling(r.yMax) - y));
        }
        else _rec.NoClip();
    }

    private void Record(in State s) => _rec.State(s.mode, s.uvRect, s.shape, s.outlineColor, s.outlineWidth, s.fill);

    /// <summary>
    /// Binds a texture: the default one, the font's, or an engine texture's GPU copy (its version tells a new upload
    /// under an old id apart; a render target's pixels change with no step of the widget's changing).
    /// </summary>
    private void Bind(uint id, Texture? t = null)
    {
        _rec.Texture(id, t?.version ?? 0);
        if (t?.isRenderTarget == true) _rec.MarkChanging();
    }

    /// <summary>
    /// Uses the program for the state's mode and fill and sets its uniforms, drawing what is queued first when either
    /// changes (call before binding a texture).
    /// </summary>
    private void Apply(in State s)
    {
        var program = _programs[Math.Clamp(s.mode, 0, 2) * 2 + (s.fill.X >= 0 ? 1 : 0)];
        if (program != _current)
        {
            // Switching programs draws what is queued.
            BeginShaderMode(program.shader);
            _current = program;
        }
        ref var kept = ref program.state;
        if (program.stateValid && s.uvRect == kept.uvRect && s.shape == kept.shape && s.outlineColor == kept.outlineColor
            && s.fill == kept.fill && s.outlineWidth == kept.outlineWidth) return;
        Rlgl.DrawRenderBatchActive();
        SetShaderValue(program.shader, program.locUvRect, s.uvRect, RL.ShaderUniformDataType.Vec4);
        SetShaderValue(program.shader, program.locShape, s.shape, RL.ShaderUniformDataType.Vec4);
        SetShaderValue(program.shader, program.locOutlineColor, s.outlineColor, RL.ShaderUniformDataType.Vec4);
        SetShaderValue(program.shader, program.locOutlineWidth, s.outlineWidth, RL.ShaderUniformDataType.Float);
        SetShaderValue(program.shader, program.locFill, s.fill, RL.ShaderUniformDataType.Vec4);
        kept = s;
        program.stateValid = true;
    }

    /// <summary>
    /// The negative method makes the shader skip its fill mask.
    /// </summary>
    private static readonly Vector4 NoFill = new(-1, 0, 1, 1);

    /// <summary>
    /// Packs method, origin, amount and direction in the order of the shader's fill uniform; the
    /// method's enum values must match its 0 horizontal, 1 vertical, 2 radial.
    /// </summary>
    private static Vector4 FillOf(Image img) =>
        img.type == ImageType.Filled ? new Vector4((int)img.fillMethod, img.fillOrigin, img.fillAmount, img.fillClockwise ? 1 : 0) : NoFill;

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 becomes 128; the clamp stops tints above 1
    /// from wrapping round in the byte. The group's alpha scales only the alpha channel.
    /// </summary>
    private static RL.Color ToRl(Color c, float alpha) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * alpha * 255f + 0.5f), 0, 255));

    private static Vector4 ToVec(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);

    /// <summary>One quad of a widget's space (Y up) with texture coordinates (v down).</summary>
    private void Quad(in Mapper map, Rect r, float u0, float v0, float u1, float v1, RL.Color color)
    {
        if (!map.Map(r.xMin, r.yMax, out var tl) | !map.Map(r.xMin, r.yMin, out var bl)
            | !map.Map(r.xMax, r.yMin, out var br) | !map.Map(r.xMax, r.yMax, out var tr)) return;
        _rec.Quad(tl, bl, br, tr, new Vector4(u0, v0, u0, v1), new Vector4(u1, v1, u1, v0),
            color.R | (uint)color.G << 8 | (uint)color.B << 16 | (uint)color.A << 24);
    }

    // ---- images -------------------------------------------------------------------

    private void DrawImage(Image img, in UiDrawItem item, in Mapper map)
    {
        var color = img.color * item.tint;
        float alpha = item.alpha;
        var rect = img.GetDrawRect();
        if (rect.width <= 0 || rect.height <= 0) return;
        if (img.type == ImageType.Filled && img.fillAmount <= 0) return;
        if (img.sprite == null)
        {
            if (img.shadowColor.a > 0 && alpha > 0)
            {
                float blur = MathF.Max(0.5f, img.shadowBlur);
                var shadowRect = new Rect(rect.x + img.shadowOffset.X, rect.y + img.shadowOffset.Y, rect.width, rect.height);
                Record(new State
                {
                    mode = UiShader.ModeRoundRect, uvRect = new Vector4(0, 0, 1, 1),
                    shape = new Vector4(rect.width, rect.height, img.cornerRadius, blur), fill = NoFill,
                });
                Bind(Rlgl.GetTextureIdDefault());
                var grown = new Rect(shadowRect.x - blur * 2, shadowRect.y - blur * 2, shadowRect.width + blur * 4, shadowRect.height + blur * 4);
                float su0 = (grown.xMin - shadowRect.xMin) / shadowRect.width, su1 = (grown.xMax - shadowRect.xMin) / shadowRect.width;
                float sv0 = (shadowRect.yMax - grown.yMax) / shadowRect.height, sv1 = (shadowRect.yMax - grown.yMin) / shadowRect.height;
                Quad(map, grown, su0, sv0, su1, sv1, ToRl(img.shadowColor * item.tint, alpha));
            }
            if (color.a * alpha <= 0.002f) return;
            Record(new State
            {
                mode = UiShader.ModeRoundRect, uvRect = new Vector4(0, 0, 1, 1),
                shape = new Vector4(rect.width, rect.height, img.cornerRadius, 0),
                outlineColor = ToVec(img.outlineColor * item.tint, alpha), outlineWidth = img.outlineWidth, fill = FillOf(img),
            });
            Bind(Rlgl.GetTextureIdDefault());
            // A hair of margin so the edge's anti-aliasing is not cut by the quad.
            const float m = 2f;
            var grownRect = new Rect(rect.x - m, rect.y - m, rect.width + 2 * m, rect.height + 2 * m);
            Quad(map, grownRect, -m / rect.width, -m / rect.height, 1 + m / rect.width, 1 + m / rect.height, ToRl(color, alpha));
            return;
        }
        if (color.a * alpha <= 0.002f) return;
        var sprite = img.sprite;
        if (!_textures.TryGet(sprite.texture, out var tex)) return;
        var uv = sprite.uv;
        var b = sprite.border;
        if (img.type == ImageType.Sliced && b != Vector4.Zero)
        {
            Record(new State { mode = UiShader.ModeTexture, uvRect = uv, shape = new Vector4(rect.width, rect.height, 0, 0), fill = NoFill });
            Bind(tex.Id, sprite.texture);
            DrawSliced(map, rect, sprite, ToRl(color, alpha));
            return;
        }
        if (img.material is { } mat)
        {
            // Offset and tiling in texture units; a repeating texture wraps around.
            var size = new Vector2(uv.Z - uv.X, uv.W - uv.Y) * mat.mainTextureScale;
            float u0 = uv.X + mat.mainTextureOffset.X, v0 = uv.Y - mat.mainTextureOffset.Y;
            uv = new Vector4(u0, v0, u0 + size.X, v0 + size.Y);
        }
        Record(new State { mode = UiShader.ModeTexture, uvRect = uv, shape = new Vector4(rect.width, rect.height, 0, 0), fill = FillOf(img) });
        Bind(tex.Id, sprite.texture);
        Quad(map, rect, uv.X, uv.Y, uv.Z, uv.W, ToRl(color, alpha));
    }

    /// <summary>Nine quads: corners keep their size, edges stretch one way, the middle both.</summary>
    private void DrawSliced(in Mapper map, Rect r, Sprite s, RL.Color color)
    {
        var b = s.border; // left, bottom, right, top in texture pixels
        float tw = s.texture.width, th = s.texture.height;
        var tr = s.textureRect;
        float scale = MathF.Min(1f, MathF.Min(r.width / MathF.Max(1, b.X + b.Z), r.height / MathF.Max(1, b.Y + b.W)));
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X * scale, r.xMax - b.Z * scale, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y * scale, r.yMax - b.W * scale, r.yMax };
        Span<float> us = stackalloc float[] { tr.xMin / tw, (tr.xMin + b.X) / tw, (tr.xMax - b.Z) / tw, tr.xMax / tw };
        Span<float> vs = stackalloc float[] { tr.yMax / th, (tr.yMax - b.Y) / th, (tr.yMin + b.W) / th, tr.yMin / th };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                var cell = Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]);
                if (cell.width <= 0 || cell.height <= 0) continue;
                Quad(map, cell, us[x], vs[y + 1], us[x + 1], vs[y], color);
            }
    }

    private void DrawRaw(RawImage raw, in UiDrawItem item, in Mapper map)
    {
        if (raw.texture == null || !_textures.TryGet(raw.texture, out var tex)) return;
        var color = raw.color * item.tint;
        var rect = raw.rectTransform.rect;
        var uv = raw.uvRect;
        Record(new State { mode = UiShader.ModeTexture, uvRect = new Vector4(uv.xMin, uv.yMin, uv.xMax, uv.yMax), shape = new Vector4(rect.width, rect.height, 0, 0), fill = NoFill });
        Bind(tex.Id, raw.texture);
        // Render targets come out upside down.
        bool flip = raw.texture.isRenderTarget;
        if (flip && map.Map(rect.xMin, rect.yMin, out var bottom) && map.Map(rect.xMin, rect.yMax, out var top))
            raw.texture.shownHeight = Vector2.Distance(bottom, top);
        Quad(map, rect, uv.xMin, flip ? uv.yMax : uv.yMin, uv.xMax, flip ? uv.yMin : uv.yMax, ToRl(color, item.alpha));
    }

    // ---- text -----------------------------------------------------------------------

    private void DrawText(Text text, in UiDrawItem item, in Mapper map)
    {
        if (text.text.Length == 0) return;
        var baseColor = text.color * item.tint;
        float alpha = item.alpha;
        if (baseColor.a * alpha <= 0.002f) return;
        var layout = text.layout;
        var glyphs = layout.items;
        if (glyphs.Count == 0) return;
        var font = AtlasFor(text.font);
        if (font == null) return;
        float upem = font.font.unitsPerEm;

        // Shadow first, then the glyphs with their outline, then inline sprites.
        if (text.shadowColor.a > 0)
            DrawGlyphs(text, glyphs, font, map, upem, text.shadowOffset, text.shadowColor * item.tint, alpha, true, 0, default);
        float outline = text.outlineWidth;
        DrawGlyphs(text, glyphs, font, map, upem, Vector2.Zero, baseColor, alpha, false, outline, ToVec(text.outlineColor * item.tint, alpha));

        var sprites = text.sprites;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.sprite < 0 || g.sprite >= sprites.Count) continue;
            var s = sprites[g.sprite];
            if (!_textures.TryGet(s.texture, out var tex)) continue;
            var uv = s.uv;
            float bottom = g.y - g.size * 0.2f;
            var r = new Rect(g.x, bottom, g.width, g.size);
            Record(new State { mode = UiShader.ModeTexture, uvRect = uv, shape = new Vector4(r.width, r.height, 0, 0), fill = NoFill });
            Bind(tex.Id, s.texture);
            var c = g.hasColor ? g.color : Color.white;
            Quad(map, r, uv.X, uv.Y, uv.Z, uv.W, ToRl(c.WithAlpha(c.a * baseColor.a), alpha));
        }
    }

    private void DrawGlyphs(Text text, IReadOnlyList<TextGlyph> glyphs, UiFontAtlas font, in Mapper map, float upem,
        Vector2 offset, Color color, float alpha, bool flat, float outlineUnits, Vector4 outlineColor)
    {
        bool any = false;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.sprite >= 0 || !font.TryGet(g.codepoint, out var q)) continue;
            // Widget units per atlas pixel at this glyph's size.
            float k = g.size / upem / font.atlasPixelsPerUnit;
            if (!any)
            {
                any = true;
                float outlinePx = outlineUnits > 0 ? MathF.Min(outlineUnits / k, 1.9f) : 0;
                Record(new State
                {
                    mode = UiShader.ModeGlyph, uvRect = new Vector4(0, 0, 1, 1), shape = Vector4.One, fill = NoFill,
                    outlineWidth = outlinePx, outlineColor = outlineColor,
                });
                Bind(font.texture.Id);
            }
            float ascent = font.font.ascender * g.size / upem;
            float left = g.x + offset.X + q.x * k;
            float top = g.y + offset.Y + ascent - q.y * k;
            var r = new Rect(left, top - q.h * k, q.w * k, q.h * k);
            var c = flat ? color : g.hasColor ? g.color.WithAlpha(g.color.a * color.a) : color;
            Quad(map, r, q.u0, q.v0, q.u1, q.v1, ToRl(c, alpha));
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var atlas in _fonts.Values) atlas?.Dispose();
        _fonts.Clear();
        _textures.Dispose();
        if (_layer.Id != 0) UnloadRenderTexture(_layer);
        _layer = default;
        foreach (var program in _programs) UnloadShader(program.shader);
        _ready = false;
    }
}

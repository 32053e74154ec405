using System.Numerics;
using Raylib_cs;
using Sawdust.Engine.Rendering;
using EColor = Sawdust.Engine.Color;

namespace Sawdust.Desktop.Rendering;

/// <summary>
/// The outline pass. The lit pass draws into an off-screen target whose second colour buffer takes each pixel's
/// normal and the id of the renderer it belongs to; a full-screen shader then copies the image to the window,
/// darkening the nearer side of depth steps, creases and borders between renderers.
/// </summary>
public sealed unsafe class OutlinePass : IDisposable
{
    private readonly Shader _shader;
    private readonly int _locNormal, _locDepth, _locTexel, _locWidth, _locClip, _locFog, _locColor;
    private RenderTexture2D _target;
    private uint _normalTexture;
    private int _width, _height;
    private bool _failed;

    public OutlinePass()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.OutlineVs, Shaders.OutlineFs);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            _failed = true;
            Engine.Log.Warn("[Renderer] The outline shader did not compile (see the GL log above); drawing without outlines.");
            return;
        }
        _locNormal = Raylib.GetShaderLocation(_shader, "normalMap");
        _locDepth = Raylib.GetShaderLocation(_shader, "depthMap");
        _locTexel = Raylib.GetShaderLocation(_shader, "texel");
        _locWidth = Raylib.GetShaderLocation(_shader, "lineWidth");
        _locClip = Raylib.GetShaderLocation(_shader, "inverseDepth");
        _locFog = Raylib.GetShaderLocation(_shader, "fogRange");
        _locColor = Raylib.GetShaderLocation(_shader, "lineColor");
    }

    /// <summary>
    /// The per-instance mark the lit shader writes beside the normal: 0 for a renderer without outlines, otherwise
    /// 1..255 from the order the renderers were made in, so neighbouring renderers almost always differ and a replay
    /// draws the same lines every run.
    /// </summary>
    public static float Mark(MeshRenderer r) =>
        r.outlined ? (1 + (int)((ulong)r.creationOrder % 255UL)) / 255f : 0f;

    /// <summary>Line width in pixels: one at the default 540x960, growing with the window.</summary>
    public static int LineWidth(int height) => Math.Max(1, (int)MathF.Round(height / 700f));

    /// <summary>
    /// Line width in a target texture's pixels that shows as wide as the window's own lines, where the texture is
    /// shown <paramref name="shownHeight"/> window pixels tall (unknown, 0: as wide as the window's in its pixels).
    /// </summary>
    public static float TargetLineWidth(int windowHeight, int textureHeight, float shownHeight) =>
        shownHeight > 0 ? MathF.Max(1f, LineWidth(windowHeight) * textureHeight / shownHeight) : LineWidth(windowHeight);

    /// <summary>Binds the off-screen target for the lit pass; false when it cannot be made (draw without outlines).</summary>
    public bool Begin(int width, int height)
    {
        if (_failed || width <= 0 || height <= 0) return false;
        if (width != _width || height != _height)
        {
            Release();
            if (!Create(width, height))
            {
                _failed = true;
                Release();
                Engine.Log.Warn("[Renderer] No off-screen target for the outline pass; drawing without outlines.");
                return false;
            }
        }
        Raylib.BeginTextureMode(_target);
        Rlgl.ActiveDrawBuffers(2);
        return true;
    }

    /// <summary>From here on only the image is drawn (see-through surfaces leave normals and depth alone).</summary>
    public void ColourOnly() => Rlgl.ActiveDrawBuffers(1);

    /// <summary>Ends the off-screen pass.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveDrawBuffers(2);
        Raylib.EndTextureMode();
    }

    /// <summary>What the copy to the window needs of the view, taken when the view was drawn.</summary>
    public readonly record struct View(int width, int height, float near, float far, float fogStart, float fogEnd, EColor lineColor, float lineWidth)
    {
        /// <param name="lineWidth">In the image's pixels; 0 for that of a window as tall as the image.</param>
        public static View Of(Camera camera, Lighting lighting, int width, int height, float lineWidth = 0) =>
            new(width, height, camera.nearClipPlane, camera.farClipPlane, lighting.fogStart, lighting.fogEnd, camera.outlineColor,
                lineWidth > 0 ? lineWidth : LineWidth(height));
    }

    /// <summary>Draws the outlined image to what is bound now (the window, or a texture).</summary>
    public void Compose(in View v)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _locNormal, new Texture2D { Id = _normalTexture, Width = v.width, Height = v.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetShaderValueTexture(_shader, _locDepth, _target.Depth);
        Raylib.SetShaderValue(_shader, _locTexel, new Vector2(1f / v.width, 1f / v.height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locWidth, v.lineWidth, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locClip, new Vector2(1f / v.near, 1f / v.near - 1f / v.far), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locFog, new Vector2(v.fogStart, v.fogEnd), ShaderUniformDataType.Vec2);
        EColor c = v.lineColor;
        Raylib.SetShaderValue(_shader, _locColor, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
        // Render targets are stored bottom row first: flip while copying.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, v.width, -v.height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    private bool Create(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        _target = new RenderTexture2D { Id = fbo };
        _width = width;
        _height = height;
        Rlgl.EnableFramebuffer(fbo);
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _normalTexture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        _target.Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _target.Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 };
        bool ok = colour != 0 && _normalTexture != 0 && depth != 0;
        if (ok)
        {
            Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbo, _normalTexture, FramebufferAttachType.ColorChannel1, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            ok = Rlgl.FramebufferComplete(fbo);
        }
        Rlgl.DisableFramebuffer();
        return ok;
    }

    private void Release()
    {
        if (_target.Texture.Id != 0) Rlgl.UnloadTexture(_target.Texture.Id);
        if (_target.Depth.Id != 0) Rlgl.UnloadTexture(_target.Depth.Id);
        if (_normalTexture != 0) Rlgl.UnloadTexture(_normalTexture);
        if (_target.Id != 0) Rlgl.UnloadFramebuffer(_target.Id);
        _target = default;
        _normalTexture = 0;
        _width = _height = 0;
    }

    public void Dispose()
    {
        Release();
        if (Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
    }
}

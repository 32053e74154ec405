using System.Numerics;
using Raylib_cs;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;

namespace Sawdust.Desktop.Rendering;

/// <summary>
/// The shadow pass. The shadow casters' depth as the directional light sees them goes into a depth texture over
/// the near end of the camera's view; the lit pass samples it. The light's box holds still while the view moves a
/// little inside it, so the standing map's depth is kept in a second texture and drawn again only when the box or
/// the standing casters change; each frame only the tiles moving casters touch, or touched, are copied back from it
/// and the moving casters drawn over them (see <see cref="ShadowCache"/>).
/// </summary>
public sealed unsafe class ShadowPass : IDisposable
{
    public const int Size = 2048;
    private const float Distance = 50f;
    private const float CasterReach = 60f;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private const int Quads = 7;

    private readonly Shader _depth, _copy;
    private Raylib_cs.Material _material;
    private readonly RenderTexture2D _target, _standing;
    private readonly int _locLightVp;
    private readonly ShadowCache _cache = new(Size);
    private readonly bool _keeps;
    private Fit _fit;

    /// <summary>False when the depth target could not be made: then there are no shadows.</summary>
    public bool ready { get; }
    public Texture2D depthTexture => _target.Depth;
    /// <summary>The depth texture compares as it is sampled (read it through a shadow sampler).</summary>
    public bool compares { get; }
    /// <summary>Frames whose standing depth was drawn again (the light's box or the standing casters changed).</summary>
    public int standingDraws { get; private set; }

    public ShadowPass(bool instanced)
    {
        _depth = SceneRenderer.LoadShader(Shaders.DepthVs(instanced), Shaders.DepthFs, "shadow");
        _locLightVp = Raylib.GetShaderLocation(_depth, "lightViewProj");
        if (instanced) _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Shaders.InstanceTransformSlot;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _depth;
        _target = LoadTarget(out bool ok);
        ready = ok;
        compares = ok && GlNative.MakeComparing(_target.Depth.Id);
        if (!ok) Log.Warn("[Renderer] No depth target for shadows; drawing without them.");
        // Without a second target or a way to copy depth into the first, every frame draws all casters.
        if (ok && GlNative.CanSetDepthFunc)
        {
            _copy = Raylib.LoadShaderFromMemory(Shaders.DepthCopyVs, Shaders.DepthCopyFs);
            _standing = LoadTarget(out bool standing);
            _keeps = standing && Raylib.IsShaderValid(_copy) && _copy.Id != Rlgl.GetShaderIdDefault();
        }
    }

    private static RenderTexture2D LoadTarget(out bool ok)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        ok = false;
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        target.Depth = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1 };
        // BeginTextureMode sizes the viewport from the colour texture, which stays empty.
        target.Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 };
        if (depth != 0)
        {
            Rlgl.FramebufferAttach(target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            ok = Rlgl.FramebufferComplete(target.Id);
        }
        Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>Vertices the last <see cref="Draw"/> submitted.</summary>
    internal long vertices { get; private set; }

    /// <summary>
    /// Brings the depth texture up to date with this frame's casters; returns the draw calls it made. Draws flagged
    /// standing keep their depth in the standing texture; <paramref name="bounds"/> holds each pose's world bounding
    /// sphere.
    /// </summary>
    internal int Draw(in Matrix4x4 lightViewProj, List<SceneRenderer.DrawItem> draws, Matrix4x4[] poses, Vector4[] bounds, bool instanced)
    {
        vertices = 0;
        if (!_keeps)
        {
            Begin(_target, lightViewProj);
            int all = DrawCasters(draws, poses, instanced, standing: null);
            End();
            return all;
        }
        _cache.Begin(lightViewProj);
        foreach (var d in draws)
            for (int i = d.start; i < d.start + d.count; i++)
            {
                var centre = new Vector3(bounds[i].X, bounds[i].Y, bounds[i].Z);
                if (d.standing) _cache.AddStanding(d.mesh.serial, centre, bounds[i].W);
                else _cache.AddMoving(d.mesh.serial, poses[i], centre, bounds[i].W);
            }
        _cache.End();
        if (!_cache.dirty) return 0;
        int calls = 0;
        if (_cache.standingStale)
        {
            // Drawn twice: into the standing texture to keep, and whole into the one sampled.
            standingDraws++;
            Begin(_standing, lightViewProj);
            calls += DrawCasters(draws, poses, instanced, standing: true);
            End();
            Begin(_target, lightViewProj);
            calls += DrawCasters(draws, poses, instanced, standing: null);
            End();
            return calls;
        }
        if (_cache.standingRuns.Count > 0)
        {
            // Only where a standing mesh came, went or changed.
            Begin(_standing, lightViewProj, clip: ShadowCache.Union(_cache.standingRuns));
            calls += DrawCasters(draws, poses, instanced, standing: true);
            End();
        }
        Restore(_cache.runs);
        if (_cache.moving > 0)
        {
            Begin(_target, lightViewProj, clear: false, clip: ShadowCache.Union(_cache.runs));
            calls += DrawCasters(draws, poses, instanced, standing: false, bounds);
            End();
        }
        return calls;
    }

    /// <summary>
    /// Copies the standing depth into the sampled texture over <paramref name="runs"/> by drawing it: a copy through
    /// the GL's own copy calls would wait for the frame before to finish with the texture.
    /// </summary>
    private void Restore(IReadOnlyList<(int x, int y, int width, int height)> runs)
    {
        Raylib.BeginTextureMode(_target);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        GlNative.DepthAlways(true);
        Raylib.BeginShaderMode(_copy);
        Rlgl.SetTexture(_standing.Depth.Id);
        foreach (var (x, y, w, h) in runs)
        {
            // The texture mode's 2D space runs down from the top; texel rows run up from the bottom.
            float top = Size - y - h, bottom = Size - y;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.Vertex2f(x, top);
            Rlgl.Vertex2f(x, bottom);
            Rlgl.Vertex2f(x + w, bottom);
            Rlgl.Vertex2f(x + w, top);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        GlNative.DepthAlways(false);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    private bool Touches(in SceneRenderer.DrawItem d, Vector4[] bounds)
    {
        for (int i = d.start; i < d.start + d.count; i++)
            if (_cache.Touches(new Vector3(bounds[i].X, bounds[i].Y, bounds[i].Z), bounds[i].W)) return true;
        return false;
    }

    /// <param name="clip">Draw (and clear) only inside this rectangle of texels.</param>
    private void Begin(RenderTexture2D target, in Matrix4x4 lightViewProj, bool clear = true, (int x, int y, int width, int height)? clip = null)
    {
        Raylib.BeginTextureMode(target);
        if (clip is var (x, y, w, h))
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        if (clear) Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
        Raylib.SetShaderValueMatrix(_depth, _locLightVp, RenderMath.ToGl(lightViewProj));
    }

    private static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndTextureMode();
        Rlgl.DisableDepthTest();
    }
    /// <param name="standing">Only the standing draws, only the others, or (null) all.</param>
    /// <param name="touching">With the poses' bounds: only draws with a pose whose shadow can fall on a tile drawn again.</param>
    private int DrawCasters(List<SceneRenderer.DrawItem> draws, Matrix4x4[] poses, bool instanced, bool? standing, Vector4[]? touching = null)
    {
        int drawCalls = 0;
        foreach (var d in draws)
        {
            if (standing is bool s && d.standing != s) continue;
            if (touching != null && !Touches(d, touching)) continue;
            vertices += 3L * d.mesh.mesh.TriangleCount * d.count;
            if (instanced)
            {
                // The depth pass reads no colours: keep the vertex array from reading past them.
                Rlgl.EnableVertexArray(d.mesh.mesh.VaoId);
                Rlgl.DisableVertexAttribute(Shaders.InstanceColorSlot);
                Rlgl.DisableVertexAttribute(Shaders.InstanceEmissionSlot);
                Rlgl.DisableVertexArray();
                fixed (Matrix4x4* p = &poses[d.start]) Raylib.DrawMeshInstanced(d.mesh.mesh, _material, p, d.count);
                drawCalls++;
            }
            else
            {
                for (int i = d.start; i < d.start + d.count; i++) Raylib.DrawMesh(d.mesh.mesh, _material, poses[i]);
                drawCalls += d.count;
            }
        }
        return drawCalls;
    }

    /// <summary>The light's box as last fitted: its direction, the view's sphere radius, and its centre in the light's view.</summary>
    internal struct Fit
    {
        public Vector3 light;
        public float radius, x, y, dist;
        public bool valid;

        /// <summary>How far the view's centre may wander from the box's before the box moves: an eighth of the radius.</summary>
        public static float Slack(float radius) => MathF.Max(1f, MathF.Ceiling(radius / 8f));

        /// <summary>Half the box's side: the view's sphere with room to wander.</summary>
        public readonly float half => radius + Slack(radius);

        /// <summary>
        /// Keeps the box while the light and the radius are the same and <paramref name="centre"/> (the view's
        /// sphere's centre in the light's view) lies within the slack of the box's; otherwise centres it there,
        /// snapped to whole texels. True when the box moved.
        /// </summary>
        public bool Follow(Vector3 lightDir, float viewRadius, Vector3 centre)
        {
            float slack = Slack(viewRadius);
            if (valid && light == lightDir && radius == viewRadius && MathF.Abs(centre.X - x) <= slack
                && MathF.Abs(centre.Y - y) <= slack && MathF.Abs(-centre.Z - dist) <= slack) return false;
            light = lightDir;
            radius = viewRadius;
            float texel = 2f * half / Size;
            x = MathF.Floor(centre.X / texel) * texel;
            y = MathF.Floor(centre.Y / texel) * texel;
            dist = -centre.Z;
            valid = true;
            return true;
        }
    }

    /// <summary>
    /// The light's view and an orthographic box around the near end of the camera's view, sized by a bounding sphere
    /// with some room to spare. The box holds still while the view's sphere stays inside it (see <see cref="Fit"/>),
    /// and moves by whole shadow texels, so shadows hold still while the camera moves and the standing depth keeps.
    /// </summary>
    public Matrix4x4 ViewProj(Camera camera, float aspect, Vector3 lightDir, out float texelWorld)
    {
        var t = camera.transform;
        var pos = t.position;
        var fwd = t.forward;
        var right = t.right;
        var up = t.up;
        float tanY = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanX = tanY * aspect;
        float near = camera.nearClipPlane;
        float far = MathF.Min(camera.farClipPlane, Distance);

        Span<Vector3> corners = stackalloc Vector3[8];
        int k = 0;
        foreach (float d in (ReadOnlySpan<float>)[near, far])
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sy = -1; sy <= 1; sy += 2)
                    corners[k++] = RenderMath.ToRender(pos + fwd * d + right * (sx * d * tanX) + up * (sy * d * tanY));
        var centre = Vector3.Zero;
        foreach (var c in corners) centre += c;
        centre /= 8f;
        float radius = 0f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, centre));
        radius = MathF.Ceiling(radius);

        var lightUp = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = RenderMath.LookAt(Vector3.Zero, lightDir, lightUp);
        _fit.Follow(lightDir, radius, Vector3.Transform(centre, lightView));
        float half = _fit.half;
        texelWorld = 2f * half / Size;
        var box = RenderMath.Ortho(_fit.x - half, _fit.x + half, _fit.y - half, _fit.y + half, _fit.dist - half - CasterReach, _fit.dist + half);
        return lightView * box;
    }

    public void Dispose()
    {
        foreach (var t in (ReadOnlySpan<RenderTexture2D>)[_target, _standing])
            if (t.Id != 0)
            {
                if (t.Depth.Id != 0) Rlgl.UnloadTexture(t.Depth.Id);
                Rlgl.UnloadFramebuffer(t.Id);
            }
        // The material's default maps belong to Raylib; only the shaders are ours.
        Raylib.UnloadShader(_depth);
        if (_copy.Id != 0 && _copy.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_copy);
    }
}

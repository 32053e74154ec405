using System.Numerics;
using Raylib_cs;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;

namespace Sawdust.Desktop.Rendering;

/// <summary>
/// The shadow pass. The shadow casters' depth as the directional light sees them goes into a depth texture over
/// the near end of the camera's view; the lit pass samples it.
/// </summary>
public sealed unsafe class ShadowPass : IDisposable
{
    public const int Size = 2048;
    private const float Distance = 50f;
    private const float CasterReach = 60f;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Shader _depth;
    private Raylib_cs.Material _material;
    private readonly RenderTexture2D _target;
    private readonly int _locLightVp;

    /// <summary>False when the depth target could not be made: then there are no shadows.</summary>
    public bool ready { get; }
    public Texture2D depthTexture => _target.Depth;
    /// <summary>The depth texture compares as it is sampled (read it through a shadow sampler).</summary>
    public bool compares { get; }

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

    /// <summary>Draws the casters' depth from the light; returns the draw calls it made.</summary>
    internal int Draw(in Matrix4x4 lightViewProj, List<SceneRenderer.DrawItem> draws, Matrix4x4[] poses, bool instanced)
    {
        int drawCalls = 0;
        vertices = 0;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
        Raylib.SetShaderValueMatrix(_depth, _locLightVp, RenderMath.ToGl(lightViewProj));
        foreach (var d in draws)
        {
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
        Rlgl.SetCullFace(CullBack);
        Raylib.EndTextureMode();
        Rlgl.DisableDepthTest();
        return drawCalls;
    }

    /// <summary>
    /// The light's view and an orthographic box around the near end of the camera's view, sized by a bounding sphere
    /// and snapped to whole shadow texels so the shadows hold still while the camera moves.
    /// </summary>
    public static Matrix4x4 ViewProj(Camera camera, float aspect, Vector3 lightDir, out float texelWorld)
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
        var lc = Vector3.Transform(centre, lightView);
        texelWorld = 2f * radius / Size;
        float cx = MathF.Floor(lc.X / texelWorld) * texelWorld;
        float cy = MathF.Floor(lc.Y / texelWorld) * texelWorld;
        float dist = -lc.Z;
        var box = RenderMath.Ortho(cx - radius, cx + radius, cy - radius, cy + radius, dist - radius - CasterReach, dist + radius);
        return lightView * box;
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            if (_target.Depth.Id != 0) Rlgl.UnloadTexture(_target.Depth.Id);
            Rlgl.UnloadFramebuffer(_target.Id);
        }
        // The material's default maps belong to Raylib; only the shader is ours.
        Raylib.UnloadShader(_depth);
    }
}

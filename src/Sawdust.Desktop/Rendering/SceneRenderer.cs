using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;
using EColor = Sawdust.Engine.Color;

namespace Sawdust.Desktop.Rendering;

/// <summary>
/// Draws the scene's renderers as the main camera sees them: a shadow pass from the directional light (<see cref="ShadowPass"/>), then the lit
/// pass with half-Lambert diffuse, a hemisphere ambient and distance fog. Needs the window's GL context.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Sequential layout matters because the array is uploaded byte for byte: 32 bytes per
    /// instance, with emission at byte 16, the offset DrawInstanced uses.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct InstanceData
    {
        public Vector4 color;
        /// <summary>
        /// XYZ is the glow; W carries the outline mark from OutlinePass.Mark, not an alpha.
        /// </summary>
        public Vector4 emission;
    }

    /// <param name="far">How far from the eye the draw's nearest object reaches at its back.</param>
    /// <param name="size">The largest bounding radius among the draw's objects.</param>
    /// <param name="standing">A merged map part: it never moves while it is drawn.</param>
    internal readonly record struct DrawItem(GpuMesh mesh, Engine.Rendering.Material material, int start, int count, float far = 0f, float size = 0f, bool standing = false)
    {
        /// <summary>Solid draws go big pieces first (the standing map, the floor), then small ones, then a backdrop wider than any map.</summary>
        public int group => size >= BigPiece ? (size >= Backdrop ? 2 : 0) : 1;
    }

    /// <summary>
    /// Bounding radii in world units that DrawItem.group compares with size: 50 gives group 0
    /// (drawn first), 3 gives group 1, 250 gives group 2 (drawn last). Backdrop also keeps huge
    /// flat pieces from triggering outlines.
    /// </summary>
    private const float BigPiece = 4f, Backdrop = 200f;

    private const int GlFloat = 0x1406;
    /// <summary>
    /// Vertex slot of the tangent attribute, which carries per-vertex glow here; DrawView sets its
    /// default for meshes that have none.
    /// </summary>
    private const int TangentSlot = 4;
    private const int AttribVec4 = 3;

    public DrawPath path { get; }
    /// <summary>Shadows from the directional light; off when the depth target could not be made.</summary>
    public bool shadows { get => _shadows; set => _shadows = value && _shadow.ready; }
    /// <summary>Outlines for cameras that ask for them (off for comparisons).</summary>
    public bool outlines { get; set; } = true;
    public int drawCalls { get; private set; }
    public int instancesDrawn { get; private set; }
    /// <summary>Static renderers drawn inside merged chunk meshes this frame.</summary>
    public int mergedDrawn { get; private set; }
    /// <summary>Vertices the 3D passes submitted this frame (three per triangle of each instance, shadow pass included).</summary>
    public long verticesDrawn { get; private set; }

    private readonly Shader _lit;
    /// <summary>
    /// Its occlusion map slot holds the shadow depth texture, so Raylib binds that texture with
    /// each lit draw.
    /// </summary>
    private Raylib_cs.Material _litMaterial;
    private readonly ShadowPass _shadow;
    private bool _shadows;
    private uint _instanceVbo;
    /// <summary>
    /// Counted in instances, not bytes.
    /// </summary>
    private int _instanceCapacity;

    private Matrix4x4[] _mainPoses = new Matrix4x4[1024];
    private InstanceData[] _mainData = new InstanceData[1024];
    private Matrix4x4[] _shadowPoses = new Matrix4x4[1024];
    /// <summary>Each shadow pose's world bounding sphere: centre, radius.</summary>
    private Vector4[] _shadowBounds = new Vector4[1024];
    private readonly List<DrawItem> _mainDraws = new();
    private readonly List<DrawItem> _shadowDraws = new();
    private readonly List<int> _opaqueOrder = new();
    private bool _anyOutlined;
    private readonly Comparison<int> _nearestFirst;
    private readonly List<(WeakReference<Engine.Rendering.Mesh> owner, GpuMesh gpu)> _meshes = new();
    private readonly List<(WeakReference<StaticChunk> owner, ChunkMesh mesh)> _chunkMeshes = new();
    private static readonly Engine.Rendering.Material MergedLit = new("Merged", EColor.white);
    private static readonly Engine.Rendering.Material MergedUnlit = new("Merged Unlit", EColor.white) { unlit = true };
    private RenderRegistry? _lastRegistry;
    private Engine.Particles.ParticleWorld? _particles;
    private int _framesSinceSweep;
    private OutlinePass? _outline, _targetOutline;
    private readonly StillFrame _still = new();
    private readonly float[] _inputs = new float[64];
    /// <summary>Frames whose 3D image was the kept one, shown again.</summary>
    public int stillFrames { get; private set; }
    /// <summary>Keep the 3D image while the scene holds still (off for comparisons).</summary>
    public bool keepStill { get; set; } = true;
    private readonly List<Engine.UI.Texture> _targets = new();

    private readonly int _locViewProj, _locLightVp, _locNormalOffset, _locLightDir, _locLightColor, _locAmbient;
    private readonly int _locFogColor, _locFogRange, _locViewRay, _locUnlit, _locShadowStrength, _locShadowTexel;
    private readonly int _locObjColor, _locObjEmission, _locGridPlace, _locGridRows;
    private ChunkGrid? _boundGrid;
    private bool _sunAbove;

    public SceneRenderer(DrawPath path, bool shadows = true)
    {
        this.path = path;
        _nearestFirst = (a, b) =>
        {
            var (x, y) = (_mainDraws[a], _mainDraws[b]);
            int c = x.group.CompareTo(y.group);
            if (c == 0) c = x.far.CompareTo(y.far);
            return c != 0 ? c : a.CompareTo(b);
        };
        bool instanced = path == DrawPath.Instanced;
        _shadow = new ShadowPass(instanced);
        _lit = LoadShader(Shaders.LitVs(instanced), _shadow.compares ? Shaders.LitFsCompare : Shaders.LitFs, "lit");

        _locViewProj = Raylib.GetShaderLocation(_lit, "viewProj");
        _locLightVp = Raylib.GetShaderLocation(_lit, "lightViewProj");
        _locNormalOffset = Raylib.GetShaderLocation(_lit, "shadowNormalOffset");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locViewRay = Raylib.GetShaderLocation(_lit, "viewRay");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locShadowStrength = Raylib.GetShaderLocation(_lit, "shadowStrength");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locObjColor = Raylib.GetShaderLocation(_lit, "objColor");
        _locObjEmission = Raylib.GetShaderLocation(_lit, "objEmission");
        // DrawMeshInstanced feeds the per-instance matrix to the attribute slot kept in the model-matrix location.
        if (instanced) _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Shaders.InstanceTransformSlot;
        _lit.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(_lit, "shadowMap");
        // Merged chunks' grid pictures ride in the emission map's slot.
        _lit.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(_lit, "gridMap");
        _locGridPlace = Raylib.GetShaderLocation(_lit, "gridPlace");
        _locGridRows = Raylib.GetShaderLocation(_lit, "gridRows");

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;

        if (_shadow.ready) _litMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = _shadow.depthTexture;
        UnbindGrid();
        this.shadows = shadows && _shadow.ready;

        if (instanced) EnsureInstanceBuffer(1024);
    }

    internal static Shader LoadShader(string vs, string fs, string name)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        // Raylib falls back to its default shader when compiling fails, so a valid shader is not
        // proof of success; the id must differ from the default's too.
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile (see the GL log above).");
        return s;
    }

    /// <summary>
    /// Grows by doubling: with room for 1024, asking for 1500 gives 2048. The old contents are
    /// dropped, so this must run before the frame's data is uploaded.
    /// </summary>
    private void EnsureInstanceBuffer(int count)
    {
        if (count <= _instanceCapacity) return;
        int cap = Math.Max(1024, _instanceCapacity);
        while (cap < count) cap *= 2;
        Rlgl.DisableVertexArray();
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        // A null pointer only reserves the space; DrawView fills it with UpdateVertexBuffer.
        _instanceVbo = Rlgl.LoadVertexBuffer(null, cap * sizeof(InstanceData), true);
        Rlgl.DisableVertexBuffer();
        _instanceCapacity = cap;
    }

    /// <summary>
    /// Clears the screen and draws the scene; call between BeginDrawing and EndDrawing, then <see cref="Show"/> before
    /// drawing over it.
    /// </summary>
    /// <param name="meanwhile">
    /// Called once while the GL draws the main view's shadows (or at the end, without a view): other off-screen work
    /// handed over there is done by the time the lit pass waits for the shadows.
    /// </param>
    public void Render(Scene scene, int width, int height, Action? meanwhile = null)
    {
        _meanwhile = meanwhile;
        // A picture never shown is not shown now: this frame draws its own.
        _show = null;
        drawCalls = 0;
        instancesDrawn = 0;
        mergedDrawn = 0;
        verticesDrawn = 0;
        var registry = scene.services.TryGet<RenderRegistry>();
        _particles = scene.services.TryGet<Engine.Particles.ParticleWorld>();
        if (registry != _lastRegistry || ++_framesSinceSweep >= 600)
        {
            // A new scene, or now and then: let go of meshes nobody holds any more. Merged chunks belong to
            // one scene, so a new one lets go of them all at once.
            if (registry != _lastRegistry)
            {
                foreach (var (_, merged) in _chunkMeshes) merged.Dispose();
                _chunkMeshes.Clear();
                ReleaseTargets();
                _still.Invalidate();
            }
            _lastRegistry = registry;
            _framesSinceSweep = 0;
            GpuMesh.Sweep(_meshes);
            GpuMesh.Sweep(_chunkMeshes);
        }
        if (registry != null)
            foreach (var target in registry.cameras)
                if (target.targetTexture != null && !target.IsDestroyed) RenderTarget(registry, target, height);
        var camera = registry?.mainCamera;
        if (registry == null || camera == null || camera.IsDestroyed)
        {
            Raylib.ClearBackground(ToRaylib(registry?.lighting.fogColor ?? EColor.black));
            Meanwhile();
            return;
        }
        DrawView(registry, camera, width, height, shadows, outlines && camera.outline, _still);
        Meanwhile();
    }

    /// <summary>Draws a camera into its target texture (made, or remade at a new size, here).</summary>
    private void RenderTarget(RenderRegistry registry, Camera camera, int windowHeight)
    {
        var texture = camera.targetTexture!;
        if (texture.nativeHandle is not RenderTexture2D target || target.Texture.Width != texture.width || target.Texture.Height != texture.height)
        {
            if (texture.nativeHandle is RenderTexture2D old) Raylib.UnloadRenderTexture(old);
            target = Raylib.LoadRenderTexture(texture.width, texture.height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            texture.nativeHandle = target;
            if (!_targets.Contains(texture)) _targets.Add(texture);
        }
        Raylib.BeginTextureMode(target);
        DrawView(registry, camera, texture.width, texture.height, false, outlines && camera.outline, into: target,
            lineWidth: OutlinePass.TargetLineWidth(windowHeight, texture.height, texture.shownHeight));
        Raylib.EndTextureMode();
    }

    /// <param name="into">The camera's own target, bound again for the outlined copy; none for the window.</param>
    private void DrawView(RenderRegistry registry, Camera camera, int width, int height, bool shadows, bool outlineWanted, StillFrame? still = null,
                          RenderTexture2D? into = null, float lineWidth = 0)
    {
        var lighting = registry.lighting;
        float aspect = height > 0 ? width / (float)height : 1f;
        var ct = camera.transform;
        var view = RenderMath.View(ct.position, ct.rotation);
        var proj = RenderMath.Perspective(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
        var viewProj = view * proj;
        var frustum = Frustum.From(viewProj);

        var lightDir = RenderMath.ToRender(lighting.direction);
        lightDir = lightDir.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDir) : -Vector3.UnitY;
        float texelWorld = 0f;
        var lightViewProj = shadows ? _shadow.ViewProj(camera, aspect, lightDir, out texelWorld) : Matrix4x4.Identity;
        var lightFrustum = Frustum.From(lightViewProj);

        var eye = RenderMath.ToRender(ct.position);
        _sunAbove = lightDir.Y < -1e-3f;
        Collect(registry, camera, eye, frustum, shadows, lightFrustum);
        // Meshes without per-vertex glow read the attribute's default: none, and no mark.
        var noGlow = Vector4.Zero;
        Rlgl.SetVertexAttributeDefault(TangentSlot, &noGlow, AttribVec4, 4);

        // Nothing casts (a menu over the bare sea): no depth to draw and nothing to sample.
        if (_shadowDraws.Count == 0) shadows = false;
        StageTimes.Mark("collect");
        if (shadows)
        {
            drawCalls += _shadow.Draw(lightViewProj, _shadowDraws, _shadowPoses, _shadowBounds, path == DrawPath.Instanced);
            verticesDrawn += _shadow.vertices;
        }
        StageTimes.Mark("shadow");
        // The lit pass reads the shadows, and reading waits for them to be drawn: hand other work over first.
        if (into == null) Meanwhile();

        var sun = new Vector3(lighting.color.r, lighting.color.g, lighting.color.b) * lighting.intensity;
        if (!keepStill) still = null;
        if (still != null)
        {
            CompareInputs(still, camera, lighting, width, height, viewProj, lightViewProj, texelWorld, lightDir, sun, eye, shadows, outlineWanted);
            if (still.same && still.ready)
            {
                stillFrames++;
                drawCalls = 1;
                still.Show(width, height);
                return;
            }
            // Held still for a second frame: draw it once more into the kept image, from then on only copy that.
            if (!still.same) still = null;
        }

        // Nothing in view to outline (a menu over the bare sea bed): the pass would copy the image unchanged.
        // A target texture has a pass of its own, so neither remakes its buffers at the other's size every frame.
        var outlinePass = outlineWanted && _anyOutlined ? into == null ? _outline ??= new OutlinePass() : _targetOutline ??= new OutlinePass() : null;
        bool outline = outlinePass != null && outlinePass.Begin(width, height);
        // Without outlines the scene goes straight into the kept image; with them, the outline pass's output does.
        if (still != null && !outline && !still.Begin(width, height)) still = null;
        Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();

        Raylib.SetShaderValueMatrix(_lit, _locViewProj, RenderMath.ToGl(viewProj));
        Raylib.SetShaderValueMatrix(_lit, _locLightVp, RenderMath.ToGl(lightViewProj));
        SetFloat(_lit, _locNormalOffset, texelWorld * 1.5f);
        SetVec3(_lit, _locLightDir, lightDir);
        SetVec3(_lit, _locLightColor, sun);
        SetVec3(_lit, _locAmbient, Rgb(lighting.ambient));
        SetVec3(_lit, _locFogColor, Rgb(lighting.fogColor));
        Raylib.SetShaderValue(_lit, _locFogRange, new Vector2(lighting.fogStart, 1f / MathF.Max(lighting.fogEnd - lighting.fogStart, 0.001f)), ShaderUniformDataType.Vec2);
        float tanY = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        Raylib.SetShaderValue(_lit, _locViewRay, new Vector4(2f / Math.Max(1, width), 2f / Math.Max(1, height), tanY * aspect, tanY), ShaderUniformDataType.Vec4);
        SetFloat(_lit, _locShadowStrength, shadows ? 0.75f : 0f);
        Raylib.SetShaderValue(_lit, _locShadowTexel, new Vector2(1f / ShadowPass.Size), ShaderUniformDataType.Vec2);

        if (path == DrawPath.Instanced && _mainDraws.Count > 0)
        {
            var last = _mainDraws[^1];
            int total = last.start + last.count;
            EnsureInstanceBuffer(total);
            fixed (InstanceData* p = _mainData) Rlgl.UpdateVertexBuffer(_instanceVbo, p, total * sizeof(InstanceData), 0);
        }

        // Opaque first, then see-through surfaces without writing depth.
        for (int pass = 0; pass < 2; pass++)
        {
            bool transparentPass = pass == 1;
            if (transparentPass) StageTimes.Mark("opaque");
            if (transparentPass) Rlgl.DisableDepthMask();
            // The normal buffer's alpha holds a mark, not a coverage: no blending while it is written.
            if (outline && !transparentPass) Rlgl.DisableColorBlend();
            if (outline && transparentPass) { Rlgl.EnableColorBlend(); outlinePass!.ColourOnly(); }
            // Solid draws in the order the depth test turns away most hidden pixels before they are shaded (see
            // DrawItem.group, nearest first within a group); see-through ones keep the scene's order.
            int n = transparentPass ? _mainDraws.Count : _opaqueOrder.Count;
            for (int k = 0; k < n; k++)
            {
                var d = _mainDraws[transparentPass ? k : _opaqueOrder[k]];
                if (d.material.transparent != transparentPass) continue;
                // The big pieces hold most of the picture's pixels: the GL starts on them while the many small pieces
                // are handed over (a software GL draws nothing of a batch of work before it is all handed over).
                if (!transparentPass && k > 0 && d.group != 0 && _mainDraws[_opaqueOrder[k - 1]].group == 0 && into == null)
                {
                    Rlgl.DrawRenderBatchActive();
                    GlNative.Flush();
                }
                SetFloat(_lit, _locUnlit, d.material.unlit ? 1f : 0f);
                if (d.mesh.grid != null && d.mesh.grid != _boundGrid) BindGrid(d.mesh.grid);
                if (d.material.additive) Rlgl.SetBlendMode(BlendMode.Additive);
                if (path == DrawPath.Instanced) DrawInstanced(d);
                else DrawEach(d);
                if (d.material.additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
            }
            if (transparentPass) Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        UnbindGrid();
        StageTimes.Mark("transparent");
        if (outline)
        {
            outlinePass!.End();
            if (into is { } back)
            {
                Raylib.BeginTextureMode(back);
                outlinePass.Compose(OutlinePass.View.Of(camera, lighting, width, height, lineWidth));
            }
            // The window's copy reads the image just drawn, and the GL waits for an image to be finished before it
            // is read: the copy waits for Show, so the next frame's simulation runs meanwhile.
            else _show = new PendingShow(outlinePass, OutlinePass.View.Of(camera, lighting, width, height, lineWidth), still, width, height);
        }
        else if (still != null)
        {
            still.End();
            _show = new PendingShow(null, default, still, width, height);
        }
        StageTimes.Mark("outline");
    }

    /// <summary>Back to a plain texture in the grid's slot, so no freed grid picture stays bound.</summary>
    private void UnbindGrid()
    {
        _boundGrid = null;
        _litMaterial.Maps[(int)MaterialMapIndex.Emission].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private void BindGrid(ChunkGrid grid)
    {
        _boundGrid = grid;
        _litMaterial.Maps[(int)MaterialMapIndex.Emission].Texture = grid.texture;
        Raylib.SetShaderValue(_lit, _locGridPlace, grid.place, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _locGridRows, grid.rows, ShaderUniformDataType.Int);
    }

    /// <summary>The window's part of the last view, drawn by <see cref="Show"/>.</summary>
    private readonly record struct PendingShow(OutlinePass? outline, OutlinePass.View view, StillFrame? still, int width, int height);

    private PendingShow? _show;
    private Action? _meanwhile;

    private void Meanwhile()
    {
        var m = _meanwhile;
        _meanwhile = null;
        m?.Invoke();
    }

    /// <summary>
    /// Puts the picture <see cref="Render"/> drew into the window, where it went to an off-screen image first (the
    /// outline pass, the kept still image); call once after each Render, before anything is drawn over it. It needs
    /// nothing of the scene, so the scene may change between the two.
    /// </summary>
    public void Show()
    {
        if (_show is not { } p) return;
        _show = null;
        var still = p.still;
        if (p.outline != null)
        {
            if (still != null && !still.Begin(p.width, p.height)) still = null;
            p.outline.Compose(p.view);
            if (still != null) still.End();
        }
        still?.Show(p.width, p.height);
    }

    /// <summary>Everything the main view's picture depends on, handed to the still-frame check.</summary>
    private void CompareInputs(StillFrame still, Camera camera, Lighting lighting, int width, int height, in Matrix4x4 viewProj,
                               in Matrix4x4 lightViewProj, float texelWorld, Vector3 lightDir, Vector3 sun, Vector3 eye, bool shadows, bool outline)
    {
        var f = _inputs;
        int k = 0;
        void Put(float v) => f[k++] = v;
        void PutMatrix(in Matrix4x4 m) { for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) Put(m[r, c]); }
        Put(width); Put(height);
        PutMatrix(viewProj);
        PutMatrix(lightViewProj);
        Put(texelWorld);
        Put(lightDir.X); Put(lightDir.Y); Put(lightDir.Z);
        Put(sun.X); Put(sun.Y); Put(sun.Z);
        Put(eye.X); Put(eye.Y); Put(eye.Z);
        var a = lighting.ambient; Put(a.r); Put(a.g); Put(a.b);
        var fc = lighting.fogColor; Put(fc.r); Put(fc.g); Put(fc.b);
        Put(lighting.fogStart); Put(lighting.fogEnd);
        var bg = camera.backgroundColor; Put(bg.r); Put(bg.g); Put(bg.b); Put(bg.a);
        var oc = camera.outlineColor; Put(oc.r); Put(oc.g); Put(oc.b); Put(oc.a);
        Put(camera.nearClipPlane); Put(camera.farClipPlane);
        // Compares whether outlines would really be drawn, so wanting them with nothing to outline
        // counts as off.
        Put(shadows ? 1 : 0); Put(outline && _anyOutlined ? 1 : 0);
        // Only the slots in use are compared; those beyond hold leftovers from earlier views.
        int total = _mainDraws.Count > 0 ? _mainDraws[^1].start + _mainDraws[^1].count : 0;
        int shadowTotal = _shadowDraws.Count > 0 ? _shadowDraws[^1].start + _shadowDraws[^1].count : 0;
        still.Compare(f.AsSpan(0, k), _mainDraws, _shadowDraws,
            MemoryMarshal.AsBytes(_mainPoses.AsSpan(0, total)), MemoryMarshal.AsBytes(_mainData.AsSpan(0, total)),
            MemoryMarshal.AsBytes(_shadowPoses.AsSpan(0, shadowTotal)));
    }

    private void Collect(RenderRegistry registry, Camera camera, Vector3 eye, in Frustum view, bool withShadows, in Frustum light)
    {
        _mainDraws.Clear();
        _shadowDraws.Clear();
        _anyOutlined = false;
        int main = 0, shadow = 0;
        var batches = registry.batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var items = batch.renderers;
            if (items.Count == 0) continue;
            var gpu = GpuMesh.Of(batch.mesh, _meshes);
            var mat = batch.material;
            bool casts = withShadows && !mat.transparent;
            int mainStart = main, shadowStart = shadow;
            if (main + items.Count > _mainPoses.Length) Grow(ref _mainPoses, ref _mainData, main + items.Count);
            if (casts && shadow + items.Count > _shadowPoses.Length) GrowShadow(shadow + items.Count);
            var baseColor = mat.color;
            var baseGlow = mat.emission;
            float far = float.MaxValue, size = 0f;
            for (int i = 0; i < items.Count; i++)
            {
                var r = items[i];
                if (!camera.Draws(r.gameObject.layer)) continue;
                // Standing blocks keep their pose: derive it again only when the transform changed.
                ref var cache = ref r.cache;
                int version = r.transform.version;
                if (!cache.valid || cache.version != version || cache.meshId != batch.mesh.id)
                {
                    var pose = RenderMath.ToRender(r.transform.localToWorldMatrix);
                    cache.pose = pose;
                    cache.glPose = RenderMath.ToGl(pose);
                    cache.centre = Vector3.Transform(gpu.centre, pose);
                    cache.radius = gpu.radius * MaxScale(pose);
                    cache.version = version;
                    cache.meshId = batch.mesh.id;
                    cache.valid = true;
                }
                var centre = cache.centre;
                float radius = cache.radius;
                bool seen = view.Intersects(centre, radius);
                bool shade = casts && r.castShadows && light.Intersects(centre, radius);
                if (!seen && !shade) continue;
                var gl = cache.glPose;
                if (seen)
                {
                    var c = baseColor * r.tint;
                    var e = baseGlow + r.emission;
                    _mainPoses[main] = gl;
                    _mainData[main] = new InstanceData { color = new Vector4(c.r, c.g, c.b, c.a), emission = new Vector4(e.r, e.g, e.b, OutlinePass.Mark(r)) };
                    main++;
                    far = MathF.Min(far, Vector3.Distance(eye, centre) + radius);
                    size = MathF.Max(size, radius);
                    // See-through surfaces never write the normal buffer, so only solid ones count; a flat backdrop
                    // alone (the sea bed under a menu) has no edge in view to outline.
                    _anyOutlined |= r.outlined && !mat.transparent && radius < Backdrop;
                }
                if (shade)
                {
                    _shadowBounds[shadow] = new Vector4(centre, radius);
                    _shadowPoses[shadow++] = gl;
                }
            }
            if (main > mainStart) _mainDraws.Add(new DrawItem(gpu, mat, mainStart, main - mainStart, far, size));
            if (shadow > shadowStart) _shadowDraws.Add(new DrawItem(gpu, mat, shadowStart, shadow - shadowStart));
        }
        CollectChunks(registry, camera, eye, view, withShadows, light, ref main, ref shadow);
        if (camera == registry.mainCamera) CollectParticles(eye, ref main);
        _opaqueOrder.Clear();
        for (int i = 0; i < _mainDraws.Count; i++)
            if (!_mainDraws[i].material.transparent) _opaqueOrder.Add(i);
        _opaqueOrder.Sort(_nearestFirst);
    }

    /// <summary>Rebuilds of merged chunks that only gained renderers stop for the frame after this long (a map rising).</summary>
    private const double ChunkBudgetMs = 3;

    /// <summary>
    /// Merged static chunks: one draw of an identity pose per part, its colours and glow in the vertices. A chunk is
    /// merged again only once it comes into the view or the light's: at once when its mesh would show something gone,
    /// within the frame's budget when it only lacks newcomers (they show a few frames later while a map rises).
    /// </summary>
    private void CollectChunks(RenderRegistry registry, Camera camera, Vector3 eye, in Frustum view, bool withShadows, in Frustum light, ref int main, ref int shadow)
    {
        var gl = RenderMath.ToGl(Matrix4x4.Identity);
        var chunks = registry.chunks;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int c = 0; c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            if (chunk.renderers.Count == 0 || !camera.Draws(chunk.renderers[0].gameObject.layer)) continue;
            var merged = ChunkMesh.Of(chunk, _chunkMeshes);
            if (merged.Stale(chunk))
            {
                var centre = RenderMath.ToRender((chunk.boundsMin + chunk.boundsMax) * 0.5f);
                float radius = (chunk.boundsMax - chunk.boundsMin).Length() * 0.5f;
                bool near = view.Intersects(centre, radius) || withShadows && light.Intersects(centre, radius);
                if (near && (merged.Urgent(chunk) || System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds < ChunkBudgetMs))
                    merged.Rebuild(chunk);
            }
            var mat = chunk.unlit ? MergedUnlit : MergedLit;
            bool any = false;
            foreach (var part in merged.parts)
            {
                bool seen = view.Intersects(part.centre, part.radius);
                any |= seen;
                if (seen)
                {
                    if (main + 1 > _mainPoses.Length) Grow(ref _mainPoses, ref _mainData, main + 1);
                    _mainPoses[main] = gl;
                    _mainData[main] = new InstanceData { color = Vector4.One, emission = Vector4.Zero };
                    _anyOutlined |= merged.outlined;
                    _mainDraws.Add(new DrawItem(part, mat, main++, 1, Vector3.Distance(eye, part.centre) + part.radius, part.radius));
                }
            }
            // With the sun above, faces looking straight up face it and the shadow pass culls them: leave them out.
            if (withShadows)
                foreach (var part in _sunAbove ? merged.casters : merged.parts)
                {
                    if (!light.Intersects(part.centre, part.radius)) continue;
                    if (shadow + 1 > _shadowPoses.Length) GrowShadow(shadow + 1);
                    _shadowPoses[shadow] = gl;
                    _shadowBounds[shadow] = new Vector4(part.centre, part.radius);
                    _shadowDraws.Add(new DrawItem(part, mat, shadow++, 1, standing: true));
                }
            if (any) mergedDrawn += chunk.renderers.Count;
        }
    }

    /// <summary>Each particle layer with live particles: one instanced draw, casting no shadow and drawing no outline.</summary>
    private void CollectParticles(Vector3 eye, ref int main)
    {
        var world = _particles;
        if (world == null) return;
        var emitters = world.emitters;
        for (int k = 0; k < emitters.Count; k++)
        {
            var e = emitters[k];
            int n = e.count;
            if (n == 0) continue;
            if (main + n > _mainPoses.Length) Grow(ref _mainPoses, ref _mainData, main + n);
            float glow = e.settings.glow;
            int start = main;
            for (int i = 0; i < n; i++)
            {
                var c = e.Colour(i);
                _mainPoses[main] = RenderMath.ToGl(RenderMath.ToRender(e.Pose(i)));
                _mainData[main++] = new InstanceData { color = new Vector4(c.r, c.g, c.b, c.a), emission = new Vector4(c.r * glow, c.g * glow, c.b * glow, 0f) };
            }
            var gpu = GpuMesh.Of(e.mesh, _meshes);
            _mainDraws.Add(new DrawItem(gpu, e.material, start, n, Vector3.Distance(eye, RenderMath.ToRender(e.Position(0))), 0.5f));
        }
    }

    /// <summary>
    /// Resizes both arrays to the same length, keeping their contents, since they share indices.
    /// </summary>
    private static void Grow(ref Matrix4x4[] poses, ref InstanceData[] data, int need)
    {
        int cap = Math.Max(need, poses.Length * 2);
        Array.Resize(ref poses, cap);
        Array.Resize(ref data, cap);
    }

    private void GrowShadow(int need)
    {
        int cap = Math.Max(need, _shadowPoses.Length * 2);
        Array.Resize(ref _shadowPoses, cap);
        Array.Resize(ref _shadowBounds, cap);
    }

    /// <summary>
    /// In row-vector form the first three rows are the scaled axes, so their lengths are the
    /// scales. Pass the pose before ToGl; squares are compared so that one root is enough.
    /// </summary>
    private static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private void DrawInstanced(in DrawItem d)
    {
        // Point this mesh's vertex array at the batch's slice of colours and emissions.
        int stride = sizeof(InstanceData);
        Rlgl.EnableVertexArray(d.mesh.mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        Rlgl.SetVertexAttribute(Shaders.InstanceColorSlot, 4, GlFloat, false, stride, d.start * stride);
        Rlgl.SetVertexAttributeDivisor(Shaders.InstanceColorSlot, 1);
        Rlgl.EnableVertexAttribute(Shaders.InstanceColorSlot);
        Rlgl.SetVertexAttribute(Shaders.InstanceEmissionSlot, 4, GlFloat, false, stride, d.start * stride + 16);
        Rlgl.SetVertexAttributeDivisor(Shaders.InstanceEmissionSlot, 1);
        Rlgl.EnableVertexAttribute(Shaders.InstanceEmissionSlot);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        fixed (Matrix4x4* p = &_mainPoses[d.start]) Raylib.DrawMeshInstanced(d.mesh.mesh, _litMaterial, p, d.count);
        drawCalls++;
        instancesDrawn += d.count;
        verticesDrawn += 3L * d.mesh.mesh.TriangleCount * d.count;
    }

    private void DrawEach(in DrawItem d)
    {
        for (int i = d.start; i < d.start + d.count; i++)
        {
            Raylib.SetShaderValue(_lit, _locObjColor, _mainData[i].color, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_lit, _locObjEmission, _mainData[i].emission, ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(d.mesh.mesh, _litMaterial, _mainPoses[i]);
        }
        drawCalls += d.count;
        instancesDrawn += d.count;
        verticesDrawn += 3L * d.mesh.mesh.TriangleCount * d.count;
    }

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    private static Raylib_cs.Color ToRaylib(EColor c)
    {
        var b = c.ToColor32();
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    private static void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>Lets go of the cameras' target textures (a new scene makes its own).</summary>
    private void ReleaseTargets()
    {
        foreach (var t in _targets)
            if (t.nativeHandle is RenderTexture2D rt)
            {
                Raylib.UnloadRenderTexture(rt);
                // Clearing the handle makes RenderTarget create a new texture if this one is drawn
                // to again.
                t.nativeHandle = null;
            }
        _targets.Clear();
    }

    public void Dispose()
    {
        ReleaseTargets();
        _outline?.Dispose();
        _targetOutline?.Dispose();
        _outline = _targetOutline = null;
        _still.Dispose();
        foreach (var (_, gpu) in _meshes) gpu.Dispose();
        _meshes.Clear();
        foreach (var (_, chunk) in _chunkMeshes) chunk.Dispose();
        _chunkMeshes.Clear();
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = 0;
        _shadow.Dispose();
        // The material's default maps belong to Raylib; only the shader is ours.
        Raylib.UnloadShader(_lit);
    }
}

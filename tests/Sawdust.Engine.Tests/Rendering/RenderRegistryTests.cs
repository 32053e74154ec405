/*
 * Checks how the RenderRegistry of a loaded scene sorts renderers into static chunks or batches,
 * and which camera it takes as the main one. Make builds a static renderer, Quad a small mesh that
 * may be merged, and each test then reads the registry's lists and counters. The first test runs
 * as one sequence on the same chunk, so its counts and version checks depend on the steps before
 * them.
 */
using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    /// <summary>
    /// A flat unit square that spans 0 to 1 in x and z from its own origin, not centred on it; the
    /// bounds expected below rest on that.
    /// </summary>
    private static Mesh Quad(string name) => Mesh.Create(name,
        [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], null, [0, 1, 2, 0, 2, 3]);

    private static MeshRenderer Make(Vector3 at, Mesh mesh, Material? material = null)
    {
        var go = new GameObject("R");
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        if (material != null) r.material = material;
        // Set last, so the renderer turns static when its position, mesh and material are already
        // in place.
        r.isStatic = true;
        return r;
    }

    [Fact]
    public void StaticRenderersJoinTheChunkTheyStandInAndLeaveItWhenTheyChange()
    {
        using var t = new TestRuntime();
        t.Load(_ => { });
        var reg = t.rt.scene.services.Get<RenderRegistry>();
        var quad = Quad("Quad");
        var a = Make(new(1, 0, 1), quad);
        var b = Make(new(2, 0, 3), quad);
        // Exactly one chunk size from a in x, so the two cannot share a chunk wherever the chunk
        // borders lie.
        var far = Make(new(RenderRegistry.ChunkSize + 1, 0, 1), quad);
        // Primitives and see-through surfaces are never merged.
        var cube = Make(new(1, 0, 1), Mesh.Cube);
        var glass = Make(new(1, 0, 1), quad, new Material("Glass", Color.white) { transparent = true });
        Assert.Same(a.staticChunk, b.staticChunk);
        Assert.NotNull(far.staticChunk);
        Assert.NotSame(a.staticChunk, far.staticChunk);
        Assert.Null(cube.staticChunk);
        Assert.Null(glass.staticChunk);
        Assert.Equal(5, reg.rendererCount);

        var chunk = a.staticChunk!;
        // The chunk's box holds both quads, so the window can tell whether it is in view before merging it.
        Assert.Equal(new Vector3(1, 0, 1), chunk.boundsMin);
        // a covers x 1 to 2 and z 1 to 2, b covers x 2 to 3 and z 3 to 4; together they reach from
        // (1, 0, 1) to (3, 0, 4).
        Assert.Equal(new Vector3(3, 0, 4), chunk.boundsMax);
        int v = chunk.version, removals = chunk.removals;
        a.isStatic = false;
        Assert.Null(a.staticChunk);
        Assert.Contains(reg.batches, x => x.renderers.Contains(a));
        Assert.Equal(new[] { b }, chunk.renderers);
        Assert.True(chunk.version > v);
        // A leaver makes the merged mesh wrong at once; a newcomer only leaves it short.
        Assert.True(chunk.removals > removals);
        removals = chunk.removals;
        Make(new(4, 0, 4), quad);
        Assert.Equal(removals, chunk.removals);
        // Coming back counts as a newcomer too: the renderer that left raises removals only on its
        // way out.
        a.isStatic = true;
        Assert.Equal(removals, chunk.removals);

        // Hiding, showing and a new mesh each tell the window to merge the chunk again.
        foreach (Action change in new Action[] { () => b.enabled = false, () => b.enabled = true, () => b.mesh = Quad("Other") })
        {
            // Read again on each pass, so every change has to raise the version by itself.
            v = chunk.version;
            change();
            Assert.True(chunk.version > v);
        }
        Assert.Same(chunk, b.staticChunk);
        // The five from the start and the newcomer at (4, 0, 4). Leaving, coming back, hiding and
        // changing mesh neither lose a renderer nor count it twice.
        Assert.Equal(6, reg.rendererCount);
    }

    [Fact]
    public void WithoutMergingStaticRenderersBatchLikeAnyOther()
    {
        using var t = new TestRuntime();
        t.Load(_ => { });
        var reg = t.rt.scene.services.Get<RenderRegistry>();
        // Switched off before the renderer is made, so it goes to a batch from the start.
        reg.merge = false;
        var r = Make(Vector3.Zero, Quad("Quad"));
        Assert.Null(r.staticChunk);
        Assert.Contains(reg.batches, x => x.renderers.Contains(r));
    }

    [Fact]
    public void ACameraThatDrawsIntoATextureIsNeverTheMainCameraAndMasksPickLayers()
    {
        using var t = new TestRuntime();
        t.Load(_ => { });
        var reg = t.rt.scene.services.Get<RenderRegistry>();
        var main = new GameObject("Main").AddComponent(new Camera { depth = 0, cullingMask = ~(1 << 14) });
        // Its depth of 50 is above the main camera's 0, so depth alone does not decide which
        // camera is the main one.
        var preview = new GameObject("Preview").AddComponent(new Camera
        {
            depth = 50, cullingMask = 1 << 14, targetTexture = new Sawdust.Engine.UI.Texture("Target", 64, 32, renderTarget: true),
        });
        Assert.Same(main, reg.mainCamera);
        Assert.Contains(preview, reg.cameras);
        Assert.False(main.Draws(14));
        Assert.True(main.Draws(0));
        Assert.True(preview.Draws(14));
        Assert.False(preview.Draws(0));
        main.gameObject.SetActive(false);
        // The preview camera is still active here, yet it does not step in: with no other camera
        // left there is no main camera.
        Assert.Null(reg.mainCamera);
    }
}

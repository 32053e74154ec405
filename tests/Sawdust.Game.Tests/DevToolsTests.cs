/*
 * Checks that rebuilding the experience table gives the requirements its inputs call for, and that
 * mesh optimising shares equal meshes without changing what is drawn. The table tests call
 * RecalculateExperience on a hand-made file and on the shipped one. The mesh test optimises two
 * buggies and a chicken under one root, then compares each renderer's mesh with the one it held
 * before.
 */
using Sawdust.Engine;
using Sawdust.Game.Content;
using Sawdust.Game.Experience;

namespace Sawdust.Game.Tests;

/// <summary>The development commands: the experience table's rebuild and the mesh sharing over the voxel models.</summary>
public class DevToolsTests
{
    /// <summary>
    /// Growth compounds on the unrounded value: 10, 12, 14.4, 17.28 round to the nearest five as
    /// 10, 10, 15, 15. Compounding the rounded value would stay at 10.
    /// </summary>
    [Theory]
    [InlineData(8, 10, 1.2f, new[] { 10, 10, 15, 15, 20, 25, 30, 35 })]
    [InlineData(3, 7, 1f, new[] { 5, 5, 5 })]     // 7 -> 1.4 fives -> 5
    [InlineData(2, 13, 1f, new[] { 15, 15 })]     // 13 -> 2.6 fives -> 15
    [InlineData(0, 10, 1.2f, new int[0])]
    public void TheExperienceTableIsRebuiltFromItsInputs(int levels, int amount, float modifier, int[] expected)
    {
        var lines = new List<string>();
        void OnLine(string l) => lines.Add(l);
        Log.OnLine += OnLine;
        try
        {
            // Ten stale requirements go in, so a rebuild that appended to them or left a tail
            // would fail, even with zero levels.
            var f = new ExperienceFile { levels = levels, amount = amount, modifier = modifier, requirements = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10] };
            f.RecalculateExperience();
            Assert.Equal(expected, f.requirements);
        }
        finally { Log.OnLine -= OnLine; }
        Assert.Contains(lines, l => l.EndsWith("[experience] Recalculated experience table!"));
    }

    [Fact]
    public void TheShippedTableIsTheOneItsInputsGive()
    {
        var f = new ContentLoader(GameApp.FindContentDirectory()).LoadConfig<ExperienceFile>(ExperienceFile.Name);
        // Copied first, so a rebuild in place cannot change the expected values too.
        var shipped = f.requirements.ToArray();
        f.RecalculateExperience();
        Assert.Equal(shipped, f.requirements);
    }

    [Fact]
    public void MeshesAreSharedOnlyWhereColourAndShapeAgree()
    {
        using var h = new GameHarness(start: false);
        var models = VoxelModel.LoadAll(Path.Combine(GameApp.FindContentDirectory(), "models"));
        var root = new GameObject("Models");
        var a = models["buggy"].Instantiate("A", root.transform);
        var b = models["buggy"].Instantiate("B", root.transform);
        models["chicken"].Instantiate("C", root.transform);
        // The references are kept because optimising swaps the renderers' meshes; index i matches
        // the same renderer in both lists.
        var before = root.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true).Select(r => r.mesh!).ToList();

        var totals = root.AddComponent(new MeshOptimizeComponent()).OptimizeMesh();

        var after = root.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true).Select(r => r.mesh!).ToList();
        int parts = models["buggy"].parts.Count;
        Assert.Equal(2 * parts + models["chicken"].parts.Count, totals.processed);
        Assert.Equal(totals.processed, totals.replaced);
        Assert.True(totals.unique <= parts + models["chicken"].parts.Count);
        // Two equal buggies need one set of meshes between them, so at least one buggy's worth is
        // saved.
        Assert.True(totals.saved >= parts); // the second buggy is held once
        for (int i = 0; i < before.Count; i++)
        {
            // every renderer draws what it drew before, from a copy
            Assert.EndsWith("_Optimized", after[i].name);
            Assert.Equal(before[i].vertices, after[i].vertices);
            Assert.Equal(before[i].colors, after[i].colors);
            Assert.Equal(before[i].triangles, after[i].triangles);
        }
        var ra = a.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true);
        var rb = b.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true);
        for (int i = 0; i < ra.Count; i++) Assert.Same(ra[i].mesh, rb[i].mesh);
    }
}

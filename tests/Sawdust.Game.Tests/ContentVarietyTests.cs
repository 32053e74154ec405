/*
 * Checks the shipped content against itself rather than playing it. One test collects the kinds
 * placed on the maps of all worlds and compares them with the prop data, so a kind that is defined
 * but never placed, or has no task or icon, fails by name. The other loads each creature's voxel
 * model and measures its legs. The harness is not started in either, as only its loaded content is
 * needed.
 */
using Sawdust.Game.Content;

namespace Sawdust.Game.Tests;

/// <summary>What the worlds hold: animal kinds of their own, and every prop, creature, building and boat kind placed with a task and an icon.</summary>
public sealed class ContentVarietyTests
{
    private static readonly string ModelsDir = Path.Combine(GameApp.FindContentDirectory(), "models");

    /// <summary>
    /// Reads the world list, then every map it names, so maps on disk that no world lists are left
    /// out of the checks.
    /// </summary>
    private static (string title, MapData[] maps)[] Worlds(GameHarness h) =>
        h.app.content.loader.LoadJson<WorldsFile>("maps/worlds.json").Worlds
            .Select(w => (w.Title, w.Maps.Select(m => h.app.content.loader.LoadJson<MapData>($"maps/{m}.json")).ToArray())).ToArray();

    [Fact]
    public void EachWorldHasFourAnimalKindsOfItsOwnAndEveryKindIsPlacedWithATaskAndAnIcon()
    {
        using var h = new GameHarness(start: false);
        var data = h.app.content.props.data;
        var worlds = Worlds(h);
        var animals = worlds.Select(w => w.maps.SelectMany(m => m.creatures).Select(c => c.kind).ToHashSet()).ToArray();
        for (int w = 0; w < worlds.Length; w++)
        {
            // A kind is a world's own when no other world's set holds it. If one world has fox,
            // owl, elk and another has elk, hare, the first owns two, fox and owl.
            var own = animals[w].Where(k => !animals.Where((_, o) => o != w).Any(a => a.Contains(k))).ToArray();
            Assert.True(own.Length >= 4, $"{worlds[w].title}: animals of its own: {string.Join(", ", own)}");
        }
        var placed = worlds.SelectMany(w => w.maps).SelectMany(m => m.props.Concat(m.buildings).Concat(m.creatures).Concat(m.boats)).Select(p => p.kind).ToHashSet();
        // Boat drivers are not placed on maps themselves; they come with their boat, so being
        // named as a driver counts as being placed.
        var drivers = data.Boats.Select(b => b.Driver).ToHashSet();
        // Ignored props must still be placed, but are excused from needing a task and an icon.
        var kinds = data.Props.Select(p => (p.Id, p.ItemType, counted: !p.Ignored))
            .Concat(data.Creatures.Select(c => (c.Id, c.ItemType, counted: true)))
            .Concat(data.Buildings.Select(b => (b.Id, b.ItemType, counted: true)))
            .Concat(data.Boats.Select(b => (b.Id, b.ItemType, counted: true)));
        foreach (var (id, type, counted) in kinds)
        {
            Assert.True(placed.Contains(id) || drivers.Contains(id), $"'{id}' stands on no map of a world");
            if (!counted) continue;
            var task = h.app.content.tasks.Find(type);
            Assert.True(task != null, $"'{id}': no task for {type}");
            Assert.True(task.IconSprite != null, $"'{id}': the {type} task has no icon");
        }
        // the jewels, buildings and vehicles come in several kinds
        Assert.True(data.Props.Count(p => p.Kind == "Jewel") >= 4, "jewel kinds");
        Assert.True(data.Buildings.Count >= 3, "building kinds");
        Assert.True(data.Props.Count(p => p.Kind == "Vehicle") + data.Boats.Count >= 4, "vehicle kinds");
    }

    [Fact]
    public void EveryCreatureModelWalksOnTwoLegsOrMoreHungFromTheirJoints()
    {
        using var h = new GameHarness(start: false);
        foreach (var c in h.app.content.props.data.Creatures)
        {
            var model = VoxelModel.Load(Path.Combine(ModelsDir, c.Model + ".json"));
            // Feet count as legs here, so a creature may be built from parts named either way, as
            // long as one ends in L and one in R.
            var legs = model.parts.Where(p => p.name.StartsWith("Leg", StringComparison.Ordinal) || p.name.StartsWith("Foot", StringComparison.Ordinal)).ToArray();
            Assert.True(legs.Length >= 2, $"{c.Model}: {legs.Length} leg parts");
            Assert.Contains(legs, l => l.name.EndsWith('L'));
            Assert.Contains(legs, l => l.name.EndsWith('R'));
            // the pivot is the hip: the leg hangs below it and reaches the ground
            foreach (var l in legs)
            {
                Assert.True(l.mesh.boundsMax.Y < 0.05f, $"{c.Model} {l.name}: reaches {l.mesh.boundsMax.Y} above its joint");
                // Mesh bounds are measured from the pivot, so pivot height plus the mesh's lowest
                // point is the foot's height: a pivot at 0.4 with a mesh reaching -0.4 gives 0,
                // the ground.
                Assert.True(MathF.Abs(l.pivot.Y + l.mesh.boundsMin.Y) < 1e-3f, $"{c.Model} {l.name}: its foot is at {l.pivot.Y + l.mesh.boundsMin.Y}");
            }
        }
    }
}

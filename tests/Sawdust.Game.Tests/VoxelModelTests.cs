/*
 * Checks the voxel models and sounds the game ships with, and how the model loader treats small
 * JSON files written for the purpose. The shipped models are loaded from the content folder and
 * measured against what the game needs of them: ground contact, size, mount points, spin axes and
 * triangle winding. The loader tests write a file to a temporary folder, load it, and look at the
 * resulting mesh or at the text of the ContentException. The remaining tests cover the scene
 * objects built from a model and the samples of the looped and short sounds.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Content;

namespace Sawdust.Game.Tests;

public class VoxelModelTests
{
    /// <summary>
    /// Points at the real content, so an edit to a shipped model file can fail these tests without
    /// any code change.
    /// </summary>
    private static readonly string ModelsDir = Path.Combine(GameApp.FindContentDirectory(), "models");
    private static readonly string[] Vehicles = ["buggy", "dozer", "monster"];
    private static readonly string[] Saws = ["saw-disc", "saw-star", "saw-gear"];

    /// <summary>The model's extent in model space, every part's mesh placed at its pivot.</summary>
    private static (Vector3 min, Vector3 max) Bounds(VoxelModel m) =>
        (m.parts.Select(p => p.pivot + p.mesh.boundsMin).Aggregate(Vector3.Min),
         m.parts.Select(p => p.pivot + p.mesh.boundsMax).Aggregate(Vector3.Max));

    [Fact]
    public void VehiclesStandOnTheGroundWithTheirPointsAndSpinningWheels()
    {
        var all = VoxelModel.LoadAll(ModelsDir);
        // The first argument is the set that must be present. Further models in the folder are
        // allowed.
        Assert.Superset(Vehicles.Concat(Saws).ToHashSet(), all.Keys.ToHashSet());
        foreach (var key in Vehicles)
        {
            var m = all[key];
            var (min, max) = Bounds(m);
            Assert.True(MathF.Abs(min.Y) < 1e-4f, $"{key} floats or sinks: lowest point {min.Y}");
            // This is the length from back to front in world units, since Z is the driving axis of
            // the model.
            Assert.InRange(max.Z - min.Z, 2.0f, 2.6f);
            Assert.True(m.points.TryGetValue("Mount", out var mount), $"{key} has no Mount");
            Assert.True(m.points.TryGetValue("Zone", out var zone), $"{key} has no Zone");
            // The mount must lie on the centre line and no more than 0.6 behind the foremost
            // point. With a front at Z 1.2, a mount at 0.7 passes and one at 0.5 fails.
            Assert.True(mount.Z > max.Z - 0.6f && MathF.Abs(mount.X) < 1e-4f, $"{key}: the saw mount {mount} is not in front");
            Assert.Equal(0f, zone.Y);
            // Turning parts are found by their spin axis, not by name. Wheels have to turn about
            // X, the axle that runs across the vehicle.
            var turning = m.parts.Where(p => p.spin != null).ToList();
            Assert.NotEmpty(turning);
            Assert.All(turning, w => Assert.Equal('x', w.spin));
            // A wheel turns about its own centre: its mesh is centred on the pivot in Y and Z.
            Assert.All(turning, w => Assert.True(Vector3.Distance((w.mesh.boundsMin + w.mesh.boundsMax) * 0.5f * new Vector3(0, 1, 1), Vector3.Zero) < 0.07f, w.name));
            // Mesh bounds are relative to the pivot, so the two are added to get the height in the
            // model. A pivot at 0.3 needs a mesh that reaches down to -0.3.
            Assert.All(m.parts.Where(p => p.name.StartsWith("Wheel")), w => Assert.True(MathF.Abs(w.pivot.Y + w.mesh.boundsMin.Y) < 1e-4f, $"{key} {w.name} does not touch the ground"));
        }
    }

    [Fact]
    public void SawBladesLieFlatAndSpinAboutTheirCentre()
    {
        var all = VoxelModel.LoadAll(ModelsDir);
        foreach (var key in Saws)
        {
            // Single fails on no match as well as on several, so each saw must have exactly one
            // part with this name.
            var blade = Assert.Single(all[key].parts, p => p.name == "Blade");
            Assert.Equal('y', blade.spin);
            // With a zero pivot the part's own coordinates are also model coordinates, so the
            // centre measured below is the offset from the spin axis.
            Assert.Equal(Vector3.Zero, blade.pivot);
            var size = blade.mesh.boundsMax - blade.mesh.boundsMin;
            var centre = (blade.mesh.boundsMax + blade.mesh.boundsMin) * 0.5f;
            Assert.InRange(size.X, 1.2f, 1.6f);
            Assert.InRange(size.Z, 1.2f, 1.6f);
            Assert.True(size.Y < 0.5f, $"{key} is not flat");
            // Height is left out because an offset along Y, the spin axis, does not make the blade
            // wobble.
            Assert.True(MathF.Abs(centre.X) < 0.07f && MathF.Abs(centre.Z) < 0.07f, $"{key} is off its centre by {centre}");
        }
    }

    [Fact]
    public void EveryTriangleFacesAlongItsNormals()
    {
        foreach (var (key, m) in VoxelModel.LoadAll(ModelsDir))
            foreach (var part in m.parts)
            {
                var mesh = part.mesh;
                Assert.NotNull(mesh.colors);
                Assert.True(mesh.triangles.Length / 3 < 3000, $"{key} {part.name}: {mesh.triangles.Length / 3} triangles");
                for (int i = 0; i < mesh.triangles.Length; i += 3)
                {
                    int a = mesh.triangles[i], b = mesh.triangles[i + 1], c = mesh.triangles[i + 2];
                    // The cross product points to the side from which the corners run in the
                    // expected order. Edges (1,0,0) and (0,1,0) give (0,0,1), and swapping b and c
                    // turns that into (0,0,-1). A triangle without area gives zero and fails too.
                    var face = Vector3.Cross(mesh.vertices[b] - mesh.vertices[a], mesh.vertices[c] - mesh.vertices[a]);
                    // Normals are stored per vertex, so all three corners are compared with the
                    // face.
                    foreach (int v in (int[])[a, b, c])
                        Assert.True(Vector3.Dot(face, mesh.normals[v]) > 0, $"{key} {part.name}: triangle {i / 3} winds inwards");
                }
            }
    }

    [Fact]
    public void ShadeDarkensUndersidesAndTheFootOfEachPart()
    {
        var dir = Directory.CreateTempSubdirectory("sawdust-models-").FullName;
        try
        {
            // One white box keeps the arithmetic plain: any value below 255 in the mesh colours
            // comes from shading and not from the file.
            var path = Path.Combine(dir, "post.json");
            File.WriteAllText(path, """
                { "name": "Post", "unit": 0.5, "parts": [ { "name": "Post", "pivot": [0, 2, 0],
                  "boxes": [ { "from": [0, 0, 0], "to": [1, 4, 1], "color": "#FFFFFF" } ] } ] }
                """);
            var mesh = Assert.Single(VoxelModel.Load(path).parts).mesh;
            // Returns the red value shared by the vertices that match. Single throws if none match
            // or if their shades differ, so a patchy face fails here before any comparison.
            byte Shade(Func<Vector3, Vector3, bool> where) =>
                Enumerable.Range(0, mesh.vertices.Length).Where(i => where(mesh.vertices[i], mesh.normals[i])).Select(i => mesh.colors![i].r).Distinct().Single();
            byte top = Shade((p, n) => n.Y > 0.5f), bottom = Shade((p, n) => n.Y < -0.5f);
            // Both values come from the face towards +X. The pivot is halfway up the box, so the
            // sign of Y separates its lower corners from its upper ones.
            byte sideLow = Shade((p, n) => n.X > 0.5f && p.Y < 0), sideHigh = Shade((p, n) => n.X > 0.5f && p.Y > 0);
            Assert.Equal(255, top);
            Assert.True(bottom < sideLow && sideLow < sideHigh && sideHigh <= top, $"{bottom} {sideLow} {sideHigh} {top}");
            // Boxes sit around the pivot (2 voxels up, half a unit each): -1 to +1 in world units.
            Assert.Equal(-1f, mesh.boundsMin.Y);
            Assert.Equal(1f, mesh.boundsMax.Y);
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    /// <summary>
    /// Each row holds a faulty box, the field the message must name and the box's place in its
    /// part, counted from 1. In turn they have a colour with five digits, a colour given as a word,
    /// a `to` below its `from` in X (1 against 2), a vector of two numbers, and a misspelt key,
    /// which must be reported under the name as written.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { """{ "from": [0, 0, 0], "to": [1, 1, 1], "color": "#12345" }""", "color", "box 1" },
        { """{ "from": [0, 0, 0], "to": [1, 1, 1], "color": "red" }""", "color", "box 1" },
        { """{ "from": [2, 0, 0], "to": [1, 1, 1], "color": "#123456" }""", "to", "box 1" },
        { """{ "from": [0, 0], "to": [1, 1, 1], "color": "#123456" }""", "from", "box 1" },
        { """{ "from": [0, 0, 0], "to": [1, 1, 1], "colour": "#123456" }""", "colour", "box 1" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenBoxNamesTheFileThePartAndTheField(string badBox, string field, string where)
    {
        var dir = Directory.CreateTempSubdirectory("sawdust-models-").FullName;
        try
        {
            var path = Path.Combine(dir, "broken.json");
            // The first part is valid and the faulty box sits in the second, so the message has to
            // name the right part and not just the first one. The doubled dollar sign lets single
            // braces stand as JSON, while double braces insert the box.
            File.WriteAllText(path, $$"""
                { "name": "Broken", "unit": 0.125, "parts": [
                  { "name": "Body", "boxes": [ { "from": [0, 0, 0], "to": [1, 1, 1], "color": "#FFFFFF" } ] },
                  { "name": "Wheel FL", "pivot": [1, 1, 1], "spin": "x", "boxes": [ {{badBox}} ] } ] }
                """);
            var e = Assert.Throws<ContentException>(() => VoxelModel.Load(path));
            Assert.Contains("broken.json", e.Message);
            Assert.Contains("'Wheel FL'", e.Message);
            Assert.Contains(where, e.Message);
            Assert.Contains($"'{field}'", e.Message);
            // The folder stops at the same file.
            Assert.Contains("broken.json", Assert.Throws<ContentException>(() => VoxelModel.LoadAll(dir)).Message);
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    /// <summary>
    /// Covers faults outside a single box: a zero unit, no parts, an unknown spin axis, a part
    /// without boxes, two parts with one name, a point with two numbers, and JSON that breaks off.
    /// For the bad point the message must give the point's own name.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "M", "unit": 0, "parts": [] }""", "'unit'")]
    [InlineData("""{ "name": "M", "unit": 1, "parts": [] }""", "'parts'")]
    [InlineData("""{ "name": "M", "unit": 1, "parts": [ { "name": "A", "spin": "w", "boxes": [ { "from": [0,0,0], "to": [1,1,1], "color": "#FFFFFF" } ] } ] }""", "'spin'")]
    [InlineData("""{ "name": "M", "unit": 1, "parts": [ { "name": "A", "boxes": [] } ] }""", "'boxes'")]
    [InlineData("""{ "name": "M", "unit": 1, "parts": [ { "name": "A", "boxes": [ { "from": [0,0,0], "to": [1,1,1], "color": "#FFFFFF" } ] }, { "name": "A", "boxes": [ { "from": [0,0,0], "to": [1,1,1], "color": "#FFFFFF" } ] } ] }""", "'name'")]
    [InlineData("""{ "name": "M", "unit": 1, "parts": [ { "name": "A", "boxes": [ { "from": [0,0,0], "to": [1,1,1], "color": "#FFFFFF" } ] } ], "points": { "Mount": [0, 1] } }""", "'Mount'")]
    [InlineData("""{ "name": "M", "unit": 1, "parts": [ """, "not valid JSON")]
    public void OtherFaultsNameTheirField(string json, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("sawdust-models-").FullName;
        try
        {
            var path = Path.Combine(dir, "odd.json");
            File.WriteAllText(path, json);
            var e = Assert.Throws<ContentException>(() => VoxelModel.Load(path));
            Assert.Contains("odd.json", e.Message);
            Assert.Contains(expected, e.Message);
        }
        finally { GameHarness.DeleteDir(dir); }
    }

    [Fact]
    public void InstancesHaveAChildPerPartAndPointAndShareTheirMeshes()
    {
        using var h = new GameHarness(start: false);
        var buggy = VoxelModel.LoadAll(ModelsDir)["buggy"];
        var holder = new GameObject("Holder");
        // The holder is moved off the origin so that a point placed without regard to its parent
        // would show up in the position check.
        holder.transform.position = new Vector3(10, 0, 0);
        var a = buggy.Instantiate("A", holder.transform);
        var b = buggy.Instantiate("B");

        Assert.Same(holder.transform, a.transform.parent);
        // The order matters as well: parts come first as listed in the model, followed by the
        // points.
        Assert.Equal(buggy.parts.Select(p => p.name).Concat(buggy.points.Keys), a.transform.children.Select(c => c.gameObject.name));
        foreach (var part in buggy.parts)
        {
            var ca = a.transform.Find(part.name)!;
            var cb = b.transform.Find(part.name)!;
            Assert.Equal(part.pivot, ca.localPosition);
            var ra = ca.GetComponent<MeshRenderer>()!;
            var rb = cb.GetComponent<MeshRenderer>()!;
            Assert.Same(part.mesh, ra.mesh);
            Assert.Same(ra.mesh, rb.mesh);
            // Instances share one material object, so changing it through one instance changes the
            // others too.
            Assert.Same(ra.material, rb.material);
            Assert.Equal(Color.white, ra.material.color);
        }
        foreach (var (name, position) in buggy.points)
        {
            var p = a.transform.Find(name)!;
            // Points are bare transforms that only mark a place, so nothing may be drawn for them.
            Assert.Null(p.GetComponent<MeshRenderer>());
            Assert.Equal(holder.transform.position + position, p.position);
        }
    }

    [Fact]
    public void MotorAndSawSoundsLoopWithoutAClickAndThePickupIsShort()
    {
        var bank = SoundBank.Load(new ContentLoader(GameApp.FindContentDirectory()));
        foreach (var name in (string[])["engine", "saw"])
        {
            var s = bank.Get(name)!.samples;
            Assert.InRange(s.Length / (float)SoundBank.Rate, 0.5f, 1.0f);
            // The largest jump between neighbouring samples sets the limit for the seam, so the
            // test adapts to how rough each sound is.
            float step = 0;
            for (int i = 1; i < s.Length; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
            // Played in a loop, the last sample runs into the first like any other neighbours.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= step, $"{name}: a jump of {MathF.Abs(s[0] - s[^1])} at the seam, {step} at most elsewhere");
            // A fade-in would pass the seam test yet dip in volume on each repeat, so the first 64
            // samples must already be audible.
            Assert.True(s.Take(64).Max(MathF.Abs) > 0.05f, $"{name} fades in");
        }
        var pickup = bank.Get("pickup")!;
        Assert.InRange(pickup.length, 0.05f, 0.1f);
        // The last sample has to be close to zero, because a sound cut off at a higher level is
        // heard as a click.
        Assert.True(MathF.Abs(pickup.samples[^1]) < 0.01f, "the pickup ends with a click");
    }
}

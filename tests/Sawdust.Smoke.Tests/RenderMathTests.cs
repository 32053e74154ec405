using System.Numerics;
using Sawdust.Desktop.Rendering;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;

namespace Sawdust.Smoke.Tests;

/// <summary>The renderer's left-to-right-handed conversion agrees with the engine's own camera and keeps faces outward.</summary>
public sealed class RenderMathTests
{
    public static TheoryData<float, float, float> CameraAngles => new()
    {
        { 0, 0, 0 },      // looking along +Z
        { 0, -90, 0 },    // looking along -X
        { 35, 20, 0 },    // looking down at a slant, yawed
        { 60, 200, 15 },  // steep, from behind, rolled
    };

    [Theory]
    [MemberData(nameof(CameraAngles))]
    public void ProjectionLandsOnTheSamePixelsAsTheEngineCamera(float pitch, float yaw, float roll)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-smoke-" + Guid.NewGuid().ToString("N"));
        using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir });
        rt.screen.width = 540;
        rt.screen.height = 960;
        Camera cam = null!;
        rt.LoadScene("View", _ =>
        {
            var go = new GameObject("Camera");
            go.transform.position = new Vector3(3, 7, -9);
            go.transform.rotation = MathUtil.FromEuler(pitch, yaw, roll);
            cam = go.AddComponent<Camera>();
        });
        var t = cam.transform;
        var vp = RenderMath.View(t.position, t.rotation) *
                 RenderMath.Perspective(cam.fieldOfView, 540f / 960f, cam.nearClipPlane, cam.farClipPlane);

        // Points ahead of the camera, off to its right, up and both.
        foreach (var offset in new[] { new Vector3(0, 0, 10), new Vector3(2, 0, 10), new Vector3(0, 3, 12), new Vector3(-1.5f, -2, 8) })
        {
            var world = t.position + t.right * offset.X + t.up * offset.Y + t.forward * offset.Z;
            var clip = RenderMath.Project(RenderMath.ToRender(world), vp);
            Assert.True(clip.W > 0, "A point ahead of the camera must be in front of it.");
            var pixel = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * 540f, (0.5f - clip.Y / clip.W * 0.5f) * 960f);
            var expected = cam.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(pixel, new Vector2(expected.X, expected.Y)) < 0.05f,
                $"offset {offset}: drawn at {pixel}, the engine camera says ({expected.X}, {expected.Y}).");
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
        var behind = RenderMath.Project(RenderMath.ToRender(t.position - t.forward * 5), vp);
        Assert.True(behind.W < 0, "A point behind the camera must be behind it.");
    }

    /// <summary>A custom mesh as the game builds one: a box, clockwise seen from outside in the left-handed world.</summary>
    private static Mesh CustomBox()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var tri = new List<int>();
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(axis, u); // left-handed: (axis, u, w) turn clockwise seen from outside
            int i = v.Count;
            v.AddRange([axis * 0.5f - u * 0.5f - w * 0.5f, axis * 0.5f + u * 0.5f - w * 0.5f, axis * 0.5f + u * 0.5f + w * 0.5f, axis * 0.5f - u * 0.5f + w * 0.5f]);
            n.AddRange([axis, axis, axis, axis]);
            // Seen from outside in a left-handed world, cross(b - a, c - a) points out for a clockwise turn.
            bool outward = Vector3.Dot(Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]), axis) > 0;
            tri.AddRange(outward ? [i, i + 1, i + 2, i, i + 2, i + 3] : [i, i + 2, i + 1, i, i + 3, i + 2]);
        }
        return Mesh.Create("Box", v.ToArray(), n.ToArray(), null, tri.ToArray());
    }

    public static TheoryData<string> Meshes => new() { "Cube", "Sphere", "Cylinder", "Plane", "Custom" };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void FacesTowardTheCameraAreCounterClockwiseOnScreen(string which)
    {
        var mesh = which switch
        {
            "Cube" => Mesh.Cube,
            "Sphere" => Mesh.Sphere,
            "Cylinder" => Mesh.Cylinder,
            "Plane" => Mesh.Plane,
            _ => CustomBox(),
        };
        var g = MeshGeometry.For(mesh);
        Assert.NotEmpty(g.triangles);

        // Camera at the origin looking along +Z and a little down; the object ahead, turned and stretched.
        var camRot = MathUtil.FromEuler(20, 0, 0);
        var vp = RenderMath.View(Vector3.Zero, camRot) * RenderMath.Perspective(40, 0.5625f, 0.3f, 100);
        var world = Matrix4x4.CreateScale(1.5f, 0.8f, 1.2f) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(-30, 40, 10)) *
                    Matrix4x4.CreateTranslation(0, -2.5f, 8);
        var pose = RenderMath.ToRender(world);
        var eye = RenderMath.ToRender(Vector3.Zero);
        Assert.True(Matrix4x4.Invert(pose, out var inverse));
        var normalMatrix = Matrix4x4.Transpose(inverse);

        int front = 0, back = 0;
        for (int i = 0; i < g.triangles.Length; i += 3)
        {
            var a = Vector3.Transform(g.positions[g.triangles[i]], pose);
            var b = Vector3.Transform(g.positions[g.triangles[i + 1]], pose);
            var c = Vector3.Transform(g.positions[g.triangles[i + 2]], pose);
            // Facing the eye, judged by the mesh's own normals (outward).
            var n = Vector3.TransformNormal(g.normals[g.triangles[i]] + g.normals[g.triangles[i + 1]] + g.normals[g.triangles[i + 2]], normalMatrix);
            float facing = Vector3.Dot(Vector3.Normalize(n), Vector3.Normalize(eye - (a + b + c) / 3f));
            if (MathF.Abs(facing) < 0.2f) continue; // near the outline smooth normals may disagree with the face
            var pa = Ndc(a, vp); var pb = Ndc(b, vp); var pc = Ndc(c, vp);
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            if (MathF.Abs(area) < 1e-7f) continue;
            Assert.True(facing > 0 == area > 0, $"{which}: triangle {i / 3} is wound the wrong way (facing {facing}, area {area}).");
            if (facing > 0) front++; else back++;
        }
        Assert.True(front + back > 0, $"{which}: no face was checked.");
        if (which != "Plane") Assert.True(front > 0 && back > 0, $"{which}: a closed mesh shows faces both ways ({front} front, {back} back).");
    }

    private static Vector2 Ndc(Vector3 p, in Matrix4x4 vp)
    {
        var c = RenderMath.Project(p, vp);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    [Fact]
    public void FrustumKeepsWhatTheCameraCanSee()
    {
        var vp = RenderMath.View(Vector3.Zero, Quaternion.Identity) * RenderMath.Perspective(40, 0.5625f, 0.3f, 100);
        var f = Frustum.From(vp);
        (Vector3 at, float r, bool seen)[] cases =
        [
            (new Vector3(0, 0, 10), 0.5f, true),
            (new Vector3(0, 0, -10), 0.5f, false),   // behind
            (new Vector3(30, 0, 10), 0.5f, false),   // far to the right
            (new Vector3(30, 0, 10), 28f, true),     // big enough to reach in
            (new Vector3(0, 0, 150), 1f, false),     // past the far plane
        ];
        foreach (var (at, r, seen) in cases) Assert.True(f.Intersects(RenderMath.ToRender(at), r) == seen, $"{at} r={r}");
    }

    [Theory]
    [InlineData(960, 512, 0, 1)]      // not shown yet: the window's own width
    [InlineData(960, 512, 256, 2)]    // shown at half its size: twice as wide in its own pixels
    [InlineData(1920, 512, 512, 3)]   // a tall window draws three-pixel lines
    [InlineData(960, 256, 1024, 1)]   // shown larger than it is: never under one pixel
    public void ATargetsLinesShowAsWideAsTheWindowsOwn(int windowHeight, int textureHeight, float shownHeight, float expected) =>
        Assert.Equal(expected, OutlinePass.TargetLineWidth(windowHeight, textureHeight, shownHeight), 3);

    /// <summary>
    /// The outline's marks come from the order renderers were made in: another run of the same replay, whatever else
    /// its threads did first, draws the same seams.
    /// </summary>
    [Fact]
    public void OutlineMarksAreTheSameInEveryRunOfAReplay()
    {
        float[] Marks(int othersFirst)
        {
            // Objects hashed by their address first on this thread must change nothing.
            for (int i = 0; i < othersFirst; i++) System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(new object());
            var dir = Path.Combine(Path.GetTempPath(), "sawdust-smoke-" + Guid.NewGuid().ToString("N"));
            using var rt = new Runtime(new RuntimeOptions { saveDirectory = dir });
            var marks = new float[6];
            rt.LoadScene("Marks", _ =>
            {
                for (int i = 0; i < marks.Length; i++)
                {
                    var r = new GameObject("Block " + i).AddComponent<MeshRenderer>();
                    r.outlined = i != 3;
                    marks[i] = OutlinePass.Mark(r);
                }
            });
            return marks;
        }
        var first = Marks(0);
        Assert.Equal(first, Marks(17));
        Assert.Equal(0f, first[3]);
        Assert.Equal(5, first.Where(m => m > 0).Distinct().Count());
    }
}

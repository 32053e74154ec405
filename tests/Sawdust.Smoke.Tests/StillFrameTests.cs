/*
 * Checks StillFrame by handing it one set of draw inputs twice, so that it reports them as the
 * same, then altering a single piece and expecting the next Compare to notice. Inputs holds the
 * whole set and Into passes it on. Each named case starts with a new StillFrame and new Inputs, so
 * no case sees another's change.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Sawdust.Desktop.Rendering;
using Sawdust.Engine;
using Material = Sawdust.Engine.Rendering.Material;

namespace Sawdust.Smoke.Tests;

/// <summary>The still-frame check: any change to what the view would draw must end the kept image.</summary>
public sealed class StillFrameTests
{
    private sealed class Inputs
    {
        public float[] header = [540, 960, 1, 2, 3];
        /// <summary>
        /// Both are white, so the material case swaps one object for another without changing the
        /// colour.
        /// </summary>
        public Material solid = new("Solid", Color.white), other = new("Other", Color.white);
        public List<SceneRenderer.DrawItem> main = new(), shadow = new();
        public Matrix4x4[] poses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 2, 3)];
        public SceneRenderer.InstanceData[] data = new SceneRenderer.InstanceData[2];
        public Matrix4x4[] shadowPoses = [Matrix4x4.Identity];

        public Inputs()
        {
            main.Add(new SceneRenderer.DrawItem(null!, solid, 0, 2));
            shadow.Add(new SceneRenderer.DrawItem(null!, solid, 0, 1));
            data[1].color = new Vector4(1, 0.5f, 0.25f, 1);
        }

        /// <summary>
        /// The byte views are made over the live arrays without copying, and the cases edit those
        /// arrays in place. A change is noticed only if StillFrame compares with a copy of its own.
        /// </summary>
        public void Into(StillFrame f) => f.Compare(header, main, shadow, MemoryMarshal.AsBytes(poses.AsSpan()),
            MemoryMarshal.AsBytes(data.AsSpan()), MemoryMarshal.AsBytes(shadowPoses.AsSpan()));
    }

    /// <summary>
    /// Each name needs its case in the switch below. A name without one changes nothing, and the
    /// test then fails because the frame still counts as the same.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "camera", "pose", "colour", "shadow pose", "draw count", "material", "material made see-through", "draw removed", "shadow draw added",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeEndsTheStill(string change)
    {
        var f = new StillFrame();
        var x = new Inputs();
        x.Into(f);
        Assert.False(f.same);
        x.Into(f);
        Assert.True(f.same);

        switch (change)
        {
            // Near 2 a float moves in steps of about 0.00000024, so this tiny change survives
            // rounding.
            case "camera": x.header[3] += 1e-6f; break;
            case "pose": x.poses[1].M43 += 0.001f; break;
            case "colour": x.data[1].emission.W = 0.5f; break;
            case "shadow pose": x.shadowPoses[0].M41 = 2; break;
            case "draw count": x.main[0] = x.main[0] with { count = 1 }; break;
            case "material": x.main[0] = x.main[0] with { material = x.other }; break;
            // The draw item still holds the same Material object, so comparing references alone
            // would miss this.
            case "material made see-through": x.solid.transparent = true; break;
            case "draw removed": x.main.Clear(); break;
            case "shadow draw added": x.shadow.Add(x.shadow[0]); break;
        }
        x.Into(f);
        Assert.False(f.same, $"A {change} change kept the old image.");
        Assert.False(f.ready);
        // The changed inputs are the ones kept now: the next identical frame holds still again.
        x.Into(f);
        Assert.True(f.same);
    }
}

/*
 * Runs camera rigs inside a TestRuntime and checks where the brain's camera stands after a number
 * of stepped frames. The helpers build a brain, fixed virtual cameras and a target-following one;
 * a test creates them in the Load callback, steps the runtime, then reads liveCamera and the
 * brain's own transform. Choosing a camera and moving the brain happen during a step, so a changed
 * priority, target or distance is checked after a further Step. A plain Step() advances one
 * sixtieth of a second, which makes 24 steps 0.4 s.
 */
using System.Numerics;
using Sawdust.Engine.CameraRig;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Tests.CameraRig;

public class CameraRigTests
{
    /// <summary>Moves at a set velocity until its time runs out.</summary>
    public sealed class Mover : Behaviour
    {
        public Vector3 velocity;
        public float seconds;
        protected internal override void Update()
        {
            // Cutting the last step down to the time left keeps the distance travelled at velocity
            // times seconds, whatever the frame rate: (6, 0, 4) for 1 s ends near (6, 0, 4) after
            // 30 frames or 120.
            float dt = MathF.Min(Time.deltaTime, seconds);
            if (dt <= 0f) return;
            seconds -= dt;
            transform.position += velocity * dt;
        }
    }

    /// <summary>
    /// With the default blendTime of 0 a change of live camera is a cut, so one step is enough to
    /// see the new pose.
    /// </summary>
    private static CameraBrain Brain(float blendTime = 0f)
    {
        var go = new GameObject("Main Camera");
        go.AddComponent(new Camera());
        return go.AddComponent(new CameraBrain { blendTime = blendTime });
    }

    private static VirtualCamera Fixed(string name, int priority, Vector3 position, float fov = 40f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.AddComponent(new VirtualCamera { priority = priority, fieldOfView = fov });
    }

    /// <summary>
    /// The framing component shares the virtual camera's object and positions it from the follow
    /// target. One damping value goes to all three axes, and both components are returned so a test
    /// can alter them later.
    /// </summary>
    private static (VirtualCamera cam, FramingTransposer framing) Following(Transform target, float damping, float distance = 20f)
    {
        var go = new GameObject("Follow Camera");
        var framing = go.AddComponent(new FramingTransposer { cameraDistance = distance, damping = new Vector3(damping), viewAngles = new Vector3(55f, 0f, 0f) });
        var cam = go.AddComponent(new VirtualCamera { follow = target });
        return (cam, framing);
    }

    [Fact]
    public void TheHighestPriorityIsLiveAndTheNewestWinsTies()
    {
        using var t = new TestRuntime();
        CameraBrain brain = null!;
        VirtualCamera a = null!, b = null!, c = null!;
        t.Load(_ =>
        {
            brain = Brain();
            a = Fixed("A", 10, new Vector3(1, 0, 0));
            b = Fixed("B", 5, new Vector3(2, 0, 0));
            c = Fixed("C", 10, new Vector3(3, 0, 0));
        });
        t.Step();
        Assert.Same(c, brain.liveCamera); // a tie with A: C was enabled last
        Assert.Equal(new Vector3(3, 0, 0), brain.transform.position);

        c.enabled = false;
        t.Step();
        Assert.Same(a, brain.liveCamera);

        c.enabled = true; // enabled again: now the newest
        b.priority = 11;
        t.Step();
        Assert.Same(b, brain.liveCamera);
        // All three cameras now stand at 10. C wins because it was enabled last; changing B's
        // priority does not renew its place in that order.
        b.priority = 10;
        t.Step();
        Assert.Same(c, brain.liveCamera);

        // A camera that waits for a target stays out until it has one.
        var target = new GameObject("Target").transform;
        var (wait, _) = Following(target, 0f);
        wait.follow = null;
        wait.needsFollow = true;
        wait.priority = 50;
        t.Step();
        Assert.Same(c, brain.liveCamera);
        wait.follow = target;
        t.Step();
        Assert.Same(wait, brain.liveCamera);
        Component.Destroy(target.gameObject);
        // Destroy takes effect at the end of a frame, so the target can still count during the
        // first step; the second step has to choose without it.
        t.Step(2);
        Assert.Same(c, brain.liveCamera);
    }

    [Fact]
    public void FollowDampingEndsAtTheSamePlaceAtAnyFrameRate()
    {
        var ends = new List<(Vector3 moving, Vector3 settled, Vector3 desired)>();
        foreach (int fps in new[] { 30, 60, 120 })
        {
            using var t = new TestRuntime();
            CameraBrain brain = null!;
            FramingTransposer framing = null!;
            VirtualCamera cam = null!;
            Transform target = null!;
            t.Load(_ =>
            {
                brain = Brain();
                target = new GameObject("Target").transform;
                target.gameObject.AddComponent(new Mover { velocity = new Vector3(6f, 0f, 4f), seconds = 1f });
                (cam, framing) = Following(target, 0.3f);
            });
            float dt = 1f / fps;
            for (int i = 0; i < fps; i++) t.rt.Step(dt); // one second of travel
            var moving = brain.transform.position;
            for (int i = 0; i < fps * 2; i++) t.rt.Step(dt); // two seconds to settle
            // The desired position is read here because the runtime that owns the camera and
            // target is disposed at the end of this pass.
            ends.Add((moving, brain.transform.position, framing.DesiredPosition(cam, target.position)));
        }
        foreach (var (moving, settled, desired) in ends)
        {
            // ends[1] is the 60 fps run, the yardstick for the others: damping has to follow
            // elapsed time, not the number of frames.
            Assert.True(Vector3.Distance(moving, ends[1].moving) < 0.1f, $"{moving} against {ends[1].moving}");
            Assert.True(Vector3.Distance(settled, desired) < 0.01f, $"{settled} against {desired}");
            // Still lagging behind while the target moved.
            Assert.True(Vector3.Distance(moving, desired) > 0.5f);
        }
    }

    [Fact]
    public void TheCameraSitsAtItsDistanceAlongTheViewAndFollowsDistanceChanges()
    {
        using var t = new TestRuntime();
        CameraBrain brain = null!;
        FramingTransposer framing = null!;
        Transform target = null!;
        t.Load(_ =>
        {
            brain = Brain();
            target = new GameObject("Target").transform;
            target.position = new Vector3(5, 0, -3);
            framing = Following(target, 0.3f, distance: 18f).framing;
        });
        t.Step();
        // The first frame snaps: the target is straight ahead at the distance, seen 55 degrees from above.
        var cam = brain.transform;
        var toTarget = target.position - cam.position;
        // The dot product gives the depth along the view, and the near-zero cross product below
        // rules out a sideways offset. Together they place the camera 18 units back on the line
        // through the target.
        Assert.Equal(18f, Vector3.Dot(toTarget, cam.forward), 3);
        Assert.True(Vector3.Cross(toTarget, cam.forward).Length() < 1e-3f);
        Assert.Equal(55f, MathUtil.ToEuler(cam.rotation).X, 2);

        framing.cameraDistance = 24f;
        t.Step();
        float after1 = Vector3.Dot(target.position - cam.position, cam.forward);
        Assert.InRange(after1, 18.01f, 23.9f); // damped, not a jump
        // Two seconds is several times the 0.3 damping, enough for the distance to settle at 24 to
        // two decimals.
        t.Step(120);
        Assert.Equal(24f, Vector3.Dot(target.position - cam.position, cam.forward), 2);
    }

    [Fact]
    public void ABlendStartsAtTheOldPoseAndEndsAtTheNewOne()
    {
        using var t = new TestRuntime();
        CameraBrain brain = null!;
        VirtualCamera a = null!, b = null!;
        var pa = new Vector3(0, 10, 0);
        var pb = new Vector3(12, 10, 0);
        t.Load(_ =>
        {
            brain = Brain(blendTime: 0.8f);
            a = Fixed("A", 10, pa, fov: 40f);
            b = Fixed("B", 5, pb, fov: 60f);
            b.transform.rotation = MathUtil.FromEuler(0, 90, 0);
        });
        t.Step();
        Assert.Equal(pa, brain.transform.position);
        Assert.False(brain.IsBlending);

        b.priority = 20;
        // The frame that switches cameras starts the blend with no time elapsed, so b is already
        // live while position and field of view are still a's.
        t.Step();
        Assert.Same(b, brain.liveCamera);
        Assert.True(brain.IsBlending);
        Assert.Equal(pa, brain.transform.position);
        Assert.Equal(40f, brain.GetComponent<Camera>()!.fieldOfView, 3);

        t.Step(24); // 0.4 s: halfway, where the in-out ease is at one half
        // Half of the way from 0 to 12 is 6, and half of the way from 40 to 60 degrees is 50.
        Assert.Equal(6f, brain.transform.position.X, 2);
        Assert.Equal(50f, brain.GetComponent<Camera>()!.fieldOfView, 2);

        // These bring the blend to 48 steps, the full 0.8 s, so the pose has to be b's own.
        t.Step(24);
        Assert.False(brain.IsBlending);
        Assert.Equal(pb, brain.transform.position);
        Assert.Equal(60f, brain.GetComponent<Camera>()!.fieldOfView, 3);
        Assert.True(MathUtil.Angle(b.transform.rotation, brain.transform.rotation) < 0.01f);

        // Cut short: the way back starts where the camera is, not at either end.
        a.priority = 30;
        // The first of these steps starts the blend and the other 23 advance it, so the camera is
        // a little short of halfway when b takes over again.
        t.Step(24);
        var mid = brain.transform.position;
        b.priority = 40;
        t.Step();
        Assert.True(Vector3.Distance(mid, brain.transform.position) < 1e-3f);
        t.Step(48);
        Assert.Equal(pb, brain.transform.position);
    }
}

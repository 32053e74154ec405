using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.CameraRig;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Cameras;
using Sawdust.Game.GameState;
using Sawdust.Game.Map;
using Sawdust.Game.Popup;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Tests;

public class CameraTests
{
    /// <summary>The camera rig of the scene, once its first frame has run.</summary>
    private static CameraBrain Rig(GameHarness h)
    {
        h.Step();
        return h.scene.FindObjectOfType<CameraBrain>()!;
    }

    private static float Yaw(Transform t) => MathUtil.ToEuler(t.localRotation).Y;

    private static OrbitComponent Orbit(float sensitivity = 1f)
    {
        var go = new GameObject("Showcase");
        var orbit = go.AddComponent(new OrbitComponent { state = EGameState.Garage, decay = 0.9f, threshold = 1f, sensitivity = sensitivity });
        orbit.OnStateChanged(EGameState.Garage);
        return orbit;
    }

    // A corner of the window that no widget of the home screen covers.
    private static readonly Vector2 Start = new(40, 300);

    [Fact]
    public void TwoDistanceChangesInOneFrameKeepOnlyTheSecondTween()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        Rig(h);
        var cs = CameraSystem.i;
        Assert.Same(cs.virtualCamera.GetComponent<FramingTransposer>(), cs.framingTransposer);
        float d0 = cs.framingTransposer.cameraDistance;
        cs.AddDistance(5);
        cs.AddDistance(5); // reads the distance the first tween has not moved yet
        h.StepSeconds(0.2f);
        Assert.InRange(cs.framingTransposer.cameraDistance, d0 + 0.5f, d0 + 4.9f);
        h.StepSeconds(0.3f);
        Assert.Equal(d0 + 5f, cs.framingTransposer.cameraDistance, 4);

        cs.SetDistance(12);
        h.StepSeconds(0.5f);
        Assert.Equal(12f, cs.framingTransposer.cameraDistance, 4);
    }

    [Fact]
    public void ASpinReleasedAt100TurnsOn44FramesAt60FpsAndTheSameAngleAt120()
    {
        var totals = new List<float>();
        foreach (int fps in new[] { 60, 120 })
        {
            using var h = new GameHarness(mapsCompleted: 2);
            h.Step(2);
            var orbit = Orbit();
            float dt = 1f / fps;
            int per = fps / 60;
            h.rt.input.Enqueue(InputEvent.PointerDown(Start));
            h.rt.Step(dt);
            float y0 = Yaw(orbit.transform);
            // 100 pixels to the left in 1/60 s, then let go: a spin of speed 100 to the left.
            for (int k = 1; k <= per; k++)
            {
                var p = Start - new Vector2(100f * k / per, 0);
                h.rt.input.Enqueue(k == per ? InputEvent.PointerUp(p) : InputEvent.PointerMove(p));
                h.rt.Step(dt);
            }
            float afterRelease = MathUtil.DeltaAngle(y0, Yaw(orbit.transform));
            Assert.False(orbit.isRotating);
            int turning = 0;
            float before = Yaw(orbit.transform);
            for (int i = 0; i < 200; i++)
            {
                h.rt.Step(dt);
                float now = Yaw(orbit.transform);
                if (now != before) turning++;
                before = now;
            }
            if (fps == 60)
            {
                // The release frame turns too: 100 x 0.9 after one decay.
                Assert.Equal(-90f / 60f, afterRelease, 3);
                Assert.Equal(43, turning); // plus the release frame: 44, and nothing from the 45th on
            }
            Assert.Equal(0f, orbit.currentSpeed);
            totals.Add(MathUtil.DeltaAngle(y0, Yaw(orbit.transform)));
        }
        Assert.True(totals[0] < -14f, $"turned {totals[0]}");
        // Close, not equal: at 60 the gesture's last 1/60 s is already decayed once, at 120 only its last 1/120 s
        // (about 8% more turn). Counted per frame, the spin at 120 would turn about a quarter of this.
        Assert.True(MathF.Abs(totals[1] - totals[0]) < 0.1f * MathF.Abs(totals[0]), $"{totals[0]} at 60, {totals[1]} at 120");
    }

    [Fact]
    public void ADragTurnsTheSameAngleAtAnyFrameRate()
    {
        var turned = new List<float>();
        foreach (int fps in new[] { 30, 60, 120 })
        {
            using var h = new GameHarness(mapsCompleted: 2);
            h.Step(2);
            var orbit = Orbit(sensitivity: 6f);
            float dt = 1f / fps;
            h.rt.input.Enqueue(InputEvent.PointerDown(Start));
            h.rt.Step(dt);
            float y0 = Yaw(orbit.transform);
            for (int k = 1; k <= fps / 2; k++) // 120 pixels to the right over half a second
            {
                h.rt.input.Enqueue(InputEvent.PointerMove(Start + new Vector2(120f * k / (fps / 2), 0)));
                h.rt.Step(dt);
            }
            Assert.True(orbit.isRotating);
            turned.Add(MathUtil.DeltaAngle(y0, Yaw(orbit.transform)));
        }
        Assert.Equal(6f * 120f / 60f, turned[1], 2); // sensitivity x pixels / 60 degrees
        Assert.Equal(turned[1], turned[0], 2);
        Assert.Equal(turned[1], turned[2], 2);
    }

    [Fact]
    public void AnOpenPopupFreezesTheOrbitAndEndsItsDrag()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        h.Step(2);
        var orbit = Orbit();
        var popup = PopupSystem.i.GetPopup();

        // A spin under way stops turning while the pop-up is open and keeps its speed.
        orbit.currentSpeed = 50f;
        PopupSystem.i.CreatePopup("Title", "", null, null);
        float yaw = Yaw(orbit.transform);
        h.Step(10);
        Assert.Equal(yaw, Yaw(orbit.transform));
        Assert.Equal(50f, orbit.currentSpeed);

        // A press while it is open starts nothing.
        h.rt.input.Enqueue(InputEvent.PointerDown(Start));
        h.Step();
        Assert.False(orbit.isRotating);
        h.rt.input.Enqueue(InputEvent.PointerUp(Start));
        popup.Show(false);
        h.Step();

        // A drag under way when the pop-up opens ends, and its release while open leaves nothing running.
        orbit.currentSpeed = 0f;
        h.rt.input.Enqueue(InputEvent.PointerDown(Start));
        h.Step();
        Assert.True(orbit.isRotating);
        PopupSystem.i.CreatePopup("Title", "", null, null);
        h.Step();
        Assert.False(orbit.isRotating);
        h.rt.input.Enqueue(InputEvent.PointerUp(Start - new Vector2(80, 0)));
        h.Step();
        popup.Show(false);
        h.Step();
        yaw = Yaw(orbit.transform);
        h.rt.input.Enqueue(InputEvent.PointerMove(Start + new Vector2(200, 0)));
        h.Step(5);
        Assert.False(orbit.isRotating);
        Assert.Equal(yaw, Yaw(orbit.transform));
    }

    [Fact]
    public void TheOrbitCameraIsLiveOnlyInItsState()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var brain = Rig(h);
        var vcam = new GameObject("Orbit Camera").AddComponent(new VirtualCamera { priority = 0 });
        vcam.transform.position = new Vector3(3, 4, 5);
        var orbit = new GameObject("Showcase").AddComponent(new OrbitComponent { state = EGameState.Garage, virtualCamera = vcam });
        orbit.currentSpeed = 30f;
        GameSystem.i.SetGameState(EGameState.Garage);
        h.Step();
        Assert.True(orbit.isActive);
        Assert.Same(vcam, brain.liveCamera);
        GameSystem.i.SetGameState(EGameState.Home);
        h.Step();
        Assert.False(orbit.isActive);
        Assert.Equal(0, vcam.priority);
        Assert.NotSame(vcam, brain.liveCamera);
        // Left spinning: it keeps its angle and its speed for when its state comes back.
        float speed = orbit.currentSpeed, yaw = Yaw(orbit.transform);
        h.Step(10);
        Assert.True(speed > 20f);
        Assert.Equal(speed, orbit.currentSpeed);
        Assert.Equal(yaw, Yaw(orbit.transform));
    }

    [Fact]
    public void TheCameraIsOutlinedWhileItsOutlineComponentIsEnabled()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        Rig(h);
        var cam = Camera.main!;
        var marker = cam.GetComponent<OutlineCameraComponent>()!;
        Assert.True(cam.outline);
        Assert.Same(cam, marker.cam);
        Assert.Equal(marker.outlineMaterial!.color, cam.outlineColor);
        marker.enabled = false;
        Assert.False(cam.outline);
        marker.outlineMaterial = null; // no material: the image is copied unchanged
        marker.enabled = true;
        Assert.False(cam.outline);
    }

    [Fact]
    public void TheOverviewFramesTheMapUntilTheGameplayCameraHasATarget()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        // A run's state: the settlement's own camera is off.
        GameSystem.i.SetGameState(EGameState.Gameplay);
        var brain = Rig(h);
        var overview = brain.liveCamera;
        Assert.NotNull(overview);
        Assert.Equal(5, overview!.priority);
        PlayerSystem.i.setFollowTarget = null; // this test hands the target over itself
        MapSystem.i.LoadMap(GameHarness.MapOf(["gggg", "gggg"], new() { ['g'] = "#6FC14B" }));
        h.Step(2);
        Assert.Same(overview, brain.liveCamera);
        Assert.Equal(overview.transform.position, brain.transform.position);
        Assert.True(brain.transform.position.Y > 3f);

        // The vehicle arrives: a blend over to the gameplay camera, which then keeps it in view.
        var vehicle = new GameObject("Vehicle").transform;
        vehicle.position = new Vector3(1, 0, 1);
        var hud = new GameObject("Label").AddComponent<HudComponent>();
        CameraSystem.i.virtualCamera.follow = vehicle;
        h.Step();
        Assert.Same(CameraSystem.i.virtualCamera, brain.liveCamera);
        Assert.True(brain.IsBlending);
        var cam = Camera.main!.transform;
        for (int i = 0; i < 30; i++)
        {
            h.Step();
            Assert.True(MathUtil.Angle(hud.transform.rotation, cam.rotation) < 0.01f); // faces the camera every frame
        }
        h.StepSeconds(1f);
        Assert.False(brain.IsBlending);
        var (origin, dir) = Camera.main!.ScreenPointToRay(new Vector2(h.rt.screen.width * 0.5f, h.rt.screen.height * 0.55f));
        float along = -origin.Y / dir.Y;
        Assert.True(Vector3.Distance(origin + dir * along, vehicle.position) < 0.2f);
        Assert.Equal(55f, MathUtil.ToEuler(cam.rotation).X, 1);
    }
}

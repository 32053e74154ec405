/*
 * Checks the garage turntable by driving a whole game headlessly and reading PreviewSystem back.
 * Garage builds a harness on a prepared save and moves it to the garage state, and each test
 * disposes of that harness at its end. The spin tests send pointer events to the preview area
 * through UiTestDriver and measure the yaw with Delta. The other tests look at which objects
 * exist, are active and sit on the preview layer as the game state changes. PreviewSystem.i and
 * GameSystem.i are shared statics, so they may only be read after Garage has run.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Storage;
using Sawdust.Engine.UI;
using Sawdust.Game.Content;
using Sawdust.Game.Damage;
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Pickup;
using Sawdust.Game.Preview;
using Sawdust.Game.Save;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Tests;

public class PreviewTests
{
    /// <summary>
    /// The save must be on disk before the harness is created on the same folder, because that is
    /// how the game starts with five maps completed. The half second afterwards lets the garage
    /// come up before a test reads the yaw.
    /// </summary>
    private static GameHarness Garage()
    {
        var dir = GameHarness.NewDir();
        var data = new SaveData();
        data.WorldData.MapsCompleted = 5;
        new SaveStore(dir).Save(SaveSystem.saveString, data);
        var h = new GameHarness(dir);
        h.Step(2);
        GameSystem.i.SetGameState(EGameState.Garage);
        h.StepSeconds(0.5f);
        return h;
    }

    [Fact]
    public void TheTurntableSpinsIdlyFollowsADragAndAFlingDecaysBackToTheIdleSpin()
    {
        using var h = Garage();
        var p = PreviewSystem.i;
        Assert.True(p.previewCamera.gameObject.activeInHierarchy);
        float before = p.GetYaw();
        h.Step(30);
        // Thirty steps count as half a second, so the idle spin should cover half of its speed in
        // degrees per second.
        Assert.Equal(p.speed * 0.5f, Delta(before, p.GetYaw()), 1);

        // Drag right: the model turns the positive way at sensitivity x pixels per frame.
        var centre = UiTestDriver.ScreenCenter(h.rt, "Preview Area");
        UiTestDriver.Press(h.rt, centre);
        before = p.GetYaw();
        UiTestDriver.Move(h.rt, centre + new Vector2(10, 0));
        Assert.True(p.isRotating);
        Assert.Equal(p.sensitivity * 10 * GameHarness.Dt, Delta(before, p.GetYaw()), 2);

        // Release after a moving frame: the fling keeps turning faster than the idle spin, then decays.
        UiTestDriver.Move(h.rt, centre + new Vector2(20, 0));
        UiTestDriver.Release(h.rt, centre + new Vector2(30, 0));
        Assert.False(p.isRotating);
        Assert.True(MathF.Abs(p.currentRotationSpeed) > p.threshold);
        h.StepSeconds(3f);
        // The fling has to end at exactly zero within three seconds; a speed that only gets very
        // small would fail here.
        Assert.Equal(0f, p.currentRotationSpeed);
    }

    [Fact]
    public void ReleasingWithoutMovementGoesStraightBackToTheIdleSpin()
    {
        using var h = Garage();
        var p = PreviewSystem.i;
        var centre = UiTestDriver.ScreenCenter(h.rt, "Preview Area");
        UiTestDriver.Press(h.rt, centre);
        UiTestDriver.Release(h.rt, centre);
        Assert.Equal(0f, p.currentRotationSpeed);
        float before = p.GetYaw();
        h.Step();
        // With no fling left, one frame turns the model by one frame's share of the idle speed.
        Assert.Equal(p.speed * GameHarness.Dt, Delta(before, p.GetYaw()), 2);
    }

    [Fact]
    public void ThePreviewShowsOnlyInTheGarageAndGoesWithGameplay()
    {
        using var h = Garage();
        var p = PreviewSystem.i;
        Assert.NotNull(p.previewObject);
        GameSystem.i.SetGameState(EGameState.Home);
        h.Step();
        Assert.False(p.previewCamera.gameObject.activeInHierarchy);
        Assert.False(p.previewContent.gameObject.activeInHierarchy);
        Assert.False(p.previewObject!.IsDestroyed); // kept between menu visits
        GameSystem.i.SetGameState(EGameState.Gameplay);
        h.Step();
        Assert.Null(p.previewObject);
        // The main camera never draws the preview layer; the preview camera draws nothing else.
        Assert.False(Engine.Rendering.Camera.main!.Draws(Layers.Preview));
        Assert.Equal(1 << Layers.Preview, p.previewCamera.cullingMask);
    }

    [Fact]
    public void DisplayModelsCarryNoPickupZoneNoSawThatCutsAndNoSound()
    {
        using var h = Garage();
        foreach (var tab in GarageSystem.i.categories)
            foreach (var entry in tab.Equipment)
            {
                var go = h.scene.Instantiate(entry.DisplayTemplate, PreviewSystem.i.previewContent);
                Assert.Empty(go.GetComponentsInChildren<PickupComponent>(true));
                Assert.Empty(go.GetComponentsInChildren<DamageComponent>(true));
                Assert.Empty(go.GetComponentsInChildren<AudioSource>(true));
                Assert.Empty(go.GetComponentsInChildren<Collider>(true));
                Assert.Empty(go.GetComponentsInChildren<VehicleComponent>(true));
                Assert.NotEmpty(go.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true));
                Assert.NotNull(entry.Icon);
                // Each copy is removed before the next is made, so the copies do not pile up under
                // the turntable's content. The model checked below is the preview's own object,
                // not one of them.
                Component.Destroy(go);
            }
        // On the turntable every object of the model is on the preview layer, which only the preview camera draws.
        var shown = PreviewSystem.i.previewObject!;
        Assert.All(shown.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true), r => Assert.Equal(Layers.Preview, r.gameObject.layer));
    }

    /// <summary>
    /// Signed turn between two yaws, taken the short way round so that passing 360 does not spoil
    /// it. From 350 to 10 the raw difference is -340, which becomes 20. It only holds for turns of
    /// less than half a circle, so measure over short spans.
    /// </summary>
    private static float Delta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}

/*
 * Runs the game in a stepped harness and reads its particle emitters directly, to check when
 * projectile trails and win confetti emit, where their particles lie and when they are gone. Both
 * tests build a harness first, then fetch an effect's layers by name from EffectsSystem and watch
 * them while the harness steps time forward. Two totals over the layers carry the checks:
 * particles alive now, and particles emitted so far.
 */
using System.Numerics;
using Sawdust.Engine.Particles;
using Sawdust.Game.Devices;
using Sawdust.Game.Effects;
using Sawdust.Game.Finish;
using Sawdust.Game.GameState;
using Sawdust.Game.Tasks;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Tests;

/// <summary>The game's particle effects where they play: trails behind shots and the win's confetti.</summary>
public class EffectsTests
{
    private static int Live(ParticleEmitter[] layers) => layers.Sum(l => l.count);
    /// <summary>
    /// Unlike the live count, this total does not fall as particles die, so an unchanged value
    /// between two moments shows that nothing was emitted in between.
    /// </summary>
    private static int Emitted(ParticleEmitter[] layers) => layers.Sum(l => l.emitted);

    [Theory]
    [InlineData(EUpgradeType.Rockets, ParticleNames.RocketTrail, 6f, 0.4f)]
    // a torpedo eases in: a longer run gives it time to get going
    [InlineData(EUpgradeType.Torpedos, ParticleNames.TorpedoTrail, 20f, 0.8f)]
    public void AShotLeavesATrailThatThinsOutBehindItAndFadesWhenItIsDone(EUpgradeType type, string effect, float reach, float flown)
    {
        using var h = new GameHarness();
        var v = DevicesTests.Parked(h);
        new DeviceUpgrade { DeviceType = type, DevicesToAdd = 1 }.OnUpgraded();
        // out of play the device fires nothing by itself; a shot fired by hand still flies
        GameSystem.i.SetGameState(EGameState.Upgrades);
        h.Step();
        ProjectileDevice device = type == EUpgradeType.Rockets
            ? v.gameObject.GetComponentInChildren<RocketsDevice>(true)!
            : v.gameObject.GetComponentInChildren<TorpedosDevice>(true)!;
        var shot = device.projectiles[0];
        var layers = EffectsSystem.i.Layers(effect);
        Assert.NotEmpty(layers);
        h.StepSeconds(0.5f);
        Assert.Equal(0, Emitted(layers)); // resting in its slot it leaves nothing

        // The aim point must be far enough ahead that the shot is still flying after the given
        // time: 6 units for 0.4 s with rockets, 20 units for 0.8 s with torpedoes.
        shot.FireAtPosition(shot.transform.position + shot.transform.forward * reach);
        h.StepSeconds(flown);
        Assert.True(shot.isLaunched);
        foreach (var layer in layers)
        {
            // Having several particles also makes index 0 a valid first guess for the youngest one
            // below.
            Assert.True(layer.count > 3, $"{layer.settings.name}: {layer.count} particles");
            int young = 0;
            float fresh = 0, aged = 0;
            int freshN = 0, agedN = 0;
            for (int i = 0; i < layer.count; i++)
            {
                if (layer.LifeFraction(i) < layer.LifeFraction(young)) young = i;
                if (layer.LifeFraction(i) < 0.5f) { fresh += layer.Size(i); freshN++; }
                else { aged += layer.Size(i); agedN++; }
            }
            // the newest is at the shot; those further back, older, have thinned
            Assert.True(Vector3.Distance(layer.Position(young), shot.transform.position) < 1f, $"{layer.settings.name} starts {layer.Position(young)}, shot at {shot.transform.position}");
            // Both groups must be filled, or the averages below would divide by zero and compare
            // NaN.
            Assert.True(freshN > 0 && agedN > 0, $"{layer.settings.name}: {freshN} fresh, {agedN} aged");
            Assert.True(aged / agedN < fresh / freshN, $"{layer.settings.name}: {aged / agedN} behind, {fresh / freshN} near the shot");
        }

        h.StepUntil(() => !shot.isLaunched, 6f, "the shot's end");
        int emitted = Emitted(layers);
        // The total is taken once the shot has ended, and this wait has to outlast the last
        // particles' lives.
        h.StepSeconds(1.5f);
        Assert.Equal(emitted, Emitted(layers));
        Assert.Equal(0, Live(layers));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void EveryWinPlaysTheConfettiAtTheVehicle(int stars)
    {
        using var h = RunHarness.New();
        h.StepUntil(() => TasksSystem.i.GetTasks().Count > 0, 30, "tasks generated");
        h.HitABlock();
        h.StepSeconds(0.5f);
        FinishSystem.i.results = [new FinishSystem.Result { Stars = stars, TimeLeft = 0, Title = "Done" }];
        var confetti = EffectsSystem.i.Layers(FinishSystem.i.confettiEffect);
        Assert.NotEmpty(confetti);
        Assert.Equal(0, Live(confetti));
        var at = PlayerSystem.i.GetVehicle()!.transform.position;

        FinishSystem.i.OnTasksCompleted();
        h.Step();
        Assert.Equal(stars, FinishSystem.i.GetResult()!.Stars);
        // One step after the win the whole burst of each layer is alive: nothing has died yet and
        // nothing extra was emitted.
        Assert.Equal(confetti.Sum(l => l.settings.burst), Live(confetti));
        var centre = Vector3.Zero;
        // Each position is divided by the live total over all layers, so the sum is the mean of
        // all particles, not a mean per layer.
        foreach (var l in confetti)
            for (int i = 0; i < l.count; i++) centre += l.Position(i) / Live(confetti);
        // Height is left out because the confetti flies upwards.
        Assert.True(Vector2.Distance(new(centre.X, centre.Z), new(at.X, at.Z)) < 1.5f, $"confetti about {centre}, vehicle at {at}");
        // it flies up and falls back about the vehicle while the result shows
        h.StepSeconds(1f);
        Assert.True(Live(confetti) > 0);
    }
}

/*
 * Checks the particle emitter on its own and, in the last test, through the particle world of a
 * loaded scene. The Emitter helper builds one from fixed defaults and a fixed seed, and each
 * caller overrides just the settings it needs. Particles come from Burst or Stream and age through
 * Simulate, so tests step a counted number of Dt frames to reach a known age. Results are then
 * read by index, which is valid from 0 up to count.
 */
using System.Numerics;
using Sawdust.Engine.Particles;

namespace Sawdust.Engine.Tests;

public class ParticleTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The overrides run after the defaults and before the emitter is built, so they win and the
    /// emitter starts with them, capacity included. With both lifetimes at 1, an untouched
    /// emitter's particles live exactly one second.
    /// </summary>
    private static ParticleEmitter Emitter(Action<ParticleSettings>? set = null, int seed = 7)
    {
        var s = new ParticleSettings { capacity = 64, burst = 10, lifetimeMin = 1f, lifetimeMax = 1f };
        set?.Invoke(s);
        return new ParticleEmitter(s, new ParticleRandom(seed));
    }

    [Fact]
    public void Bursts_and_streams_emit_the_counts_asked_for()
    {
        var e = Emitter();
        e.Burst(Vector3.Zero);
        Assert.Equal(10, e.count);
        // The amount scales the configured burst: 10 * 0.5 adds 5 to the 10 already alive.
        e.Burst(Vector3.Zero, amount: 0.5f);
        Assert.Equal(15, e.count);

        // 30 a second over one second of frames; the first call only marks the start
        var timed = Emitter(s => s.rate = 30f);
        var stream = new ParticleStream();
        // 61 calls make 60 intervals of 1/60 s, one second in all. Summing float fractions may
        // leave the 30th particle just short of due, hence the range of 29 to 30.
        for (int f = 0; f <= 60; f++) timed.Stream(ref stream, Vector3.Zero, Dt);
        Assert.InRange(timed.count, 29, 30);

        // 4 a unit over 5 units, laid along the way
        var spaced = Emitter(s => s.perUnit = 4f);
        var along = new ParticleStream();
        // Each call after the first moves 0.5 units and so owes 2 particles, 0.25 apart; ten moves
        // give 20. The first lies at 0.25 and the last at 5, with none on the starting point.
        for (int f = 0; f <= 10; f++) spaced.Stream(ref along, new Vector3(f * 0.5f, 0, 0), Dt);
        Assert.Equal(20, spaced.count);
        for (int i = 0; i < spaced.count; i++) Assert.InRange(spaced.Position(i).X, 0.25f, 5f);
    }

    [Fact]
    public void Particles_expire_after_their_lifetime_and_free_their_slots()
    {
        var e = Emitter(s => { s.capacity = 12; s.lifetimeMin = 0.5f; s.lifetimeMax = 1f; });
        e.Burst(Vector3.Zero);
        e.Burst(Vector3.Zero); // only two slots left
        Assert.Equal(12, e.count);
        // The emitted total counts particles that found a slot, not the 20 that were asked for.
        Assert.Equal(12, e.emitted);
        // 29 frames are 0.483 s, just under the shortest lifetime. The 32 below bring the total to
        // 61 frames, or 1.017 s, just past the longest.
        for (int f = 0; f < 29; f++) e.Simulate(Dt);
        Assert.Equal(12, e.count); // none lives less than half a second
        for (int f = 0; f < 32; f++) e.Simulate(Dt);
        Assert.Equal(0, e.count);
        // A full burst of 10 fits into 12 slots only if the expired particles gave theirs back.
        e.Burst(Vector3.Zero);
        Assert.Equal(10, e.count);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_life()
    {
        var e = Emitter(s =>
        {
            s.burst = 1;
            // The keys are spread evenly over life: 0 at birth, 2 at half, 1 at the end. At three
            // quarters the curve gives 1.5, which the burst scale of 0.5 turns into 0.75.
            s.sizeOverLife = [0f, 2f, 1f];
            s.colorOverLife = [new Color(1, 1, 1, 1), new Color(1, 0, 0, 0)];
        });
        e.Burst(Vector3.Zero, scale: 0.5f);
        Assert.Equal(0f, e.Size(0), 4);
        for (int f = 0; f < 30; f++) e.Simulate(Dt);
        Assert.Equal(0.5f, e.LifeFraction(0), 3);
        Assert.Equal(1f, e.Size(0), 2); // peak of the curve, times the burst's scale
        Assert.Equal(0.5f, e.Colour(0).g, 2);
        Assert.Equal(0.5f, e.Colour(0).a, 2);
        for (int f = 0; f < 15; f++) e.Simulate(Dt);
        Assert.Equal(0.75f, e.Size(0), 2);
    }

    [Fact]
    public void Gravity_pulls_and_drag_slows()
    {
        var e = Emitter(s => { s.burst = 1; s.gravity = 10f; s.speedMin = s.speedMax = 0f; });
        e.Burst(Vector3.Zero);
        for (int f = 0; f < 30; f++) e.Simulate(Dt);
        // The exact fall is 1.25. Stepping gives about 1.21 or 1.29, depending on whether position
        // or velocity is advanced first, and the range admits both.
        Assert.InRange(e.Position(0).Y, -1.35f, -1.2f); // about g t^2 / 2 after half a second

        var slow = Emitter(s => { s.burst = 1; s.drag = 2f; s.speedMin = s.speedMax = 4f; s.direction = Vector3.UnitX; s.spread = 0f; });
        slow.Burst(Vector3.Zero);
        for (int f = 0; f < 60; f++) slow.Simulate(Dt);
        // Continuous drag of 2 gives 4 / 2 * (1 - e^-2), about 1.73 units.
        Assert.InRange(slow.Position(0).X, 1.5f, 2.2f); // well short of the 4 units it would go unhindered
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        var a = Emitter(s => { s.speedMin = 1; s.speedMax = 3; s.radius = 1; }, seed: 3);
        var b = Emitter(s => { s.speedMin = 1; s.speedMax = 3; s.radius = 1; }, seed: 3);
        a.Burst(Vector3.One);
        b.Burst(Vector3.One);
        a.Simulate(0.1f);
        b.Simulate(0.1f);
        // Poses are compared exactly, without tolerance, so both emitters must draw their random
        // numbers in the same order and take the same steps.
        for (int i = 0; i < a.count; i++) Assert.Equal(a.Pose(i), b.Pose(i));
    }

    [Fact]
    public void A_warm_emitter_allocates_nothing_in_a_burst_or_a_frame()
    {
        var e = Emitter(s => { s.capacity = 512; s.burst = 200; s.rate = 100f; s.palette = [Color.red, Color.white]; });
        var stream = new ParticleStream();
        void Round()
        {
            e.Burst(new Vector3(1, 2, 3), 1.5f);
            e.Stream(ref stream, new Vector3(0, 0, 0), Dt);
            e.Stream(ref stream, new Vector3(2, 0, 0), Dt);
            // 90 frames are 1.5 s, longer than the one second lifetime, so the slots are free
            // again before the next round.
            for (int f = 0; f < 90; f++)
            {
                e.Simulate(Dt);
                for (int i = 0; i < e.count; i++) { _ = e.Pose(i); _ = e.Colour(i); }
            }
        }
        // The first round absorbs one-time costs such as lazy set-up; only the second is measured.
        // The counter belongs to the current thread, so tests running on other threads do not
        // disturb it.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void The_world_is_seeded_from_the_runtime_and_headless_emits_nothing()
    {
        using var a = new TestRuntime(seed: 5);
        a.Load(_ => { });
        var world = a.rt.scene.services.Get<ParticleWorld>();
        var e = world.Add(new ParticleSettings { burst = 4, speedMin = 1, speedMax = 2 });
        e.Burst(Vector3.Zero);
        Assert.Equal(4, world.LiveCount());

        using var b = new TestRuntime(seed: 5);
        b.Load(_ => { });
        var again = b.rt.scene.services.Get<ParticleWorld>().Add(new ParticleSettings { burst = 4, speedMin = 1, speedMax = 2 });
        again.Burst(Vector3.Zero);
        for (int i = 0; i < 4; i++) Assert.Equal(e.Pose(i), again.Pose(i));
        // the game's own source is untouched
        Assert.Equal(new SeededRandom(5).NextDouble(), a.rt.random.NextDouble());

        using var headless = new TestRuntime();
        // With the flag off, emitters can still be added and told to burst without an error; they
        // just stay empty, so game code needs no special case.
        headless.rt.simulateParticles = false;
        headless.Load(_ => { });
        var off = headless.rt.scene.services.Get<ParticleWorld>().Add(new ParticleSettings { burst = 4 });
        off.Burst(Vector3.Zero);
        Assert.Equal(0, off.count);
    }
}

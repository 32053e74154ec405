/*
 * Checks the short-lived things the game borrows from pools, namely sound copies and effect
 * copies, along with the haptics switch and the pool component itself. Each test starts a
 * GameHarness, and the pooling tests compare free counts before and after use. Sounds and effects
 * return by themselves once enough harness time has passed, while PoolComponent copies return only
 * when the test recycles them. Audio and haptics are checked through the calls their test backends
 * record.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Pools;
using Sawdust.Game.Effects;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Tests;

public class SoundAndHapticsTests
{
    /// <summary>
    /// Makes a silent one-channel clip at 1000 samples a second, so its length follows from the
    /// array: 1.5 s gives 1500 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("test", new float[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void ASoundWithoutAClipTakesNoCopy()
    {
        using var h = new GameHarness();
        var pool = h.scene.services.Get<ScenePool>();
        var template = SoundsSystem.i.soundTemplate;
        // The pool is filled in advance, so an unchanged free count after the two calls shows that
        // no copy was taken.
        Assert.Equal(SoundsSystem.PoolSize, pool.FreeCount(template));
        SoundsSystem.i.Create2DSound(null, 1, 1);
        SoundsSystem.i.Create3DSound(Vector3.One, null, 1, 1);
        Assert.Equal(SoundsSystem.PoolSize, pool.FreeCount(template));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void ACopyGoesBackAfterTheClipLengthAtAnyPitch(float pitch)
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var pool = h.scene.services.Get<ScenePool>();
        var template = SoundsSystem.i.soundTemplate;
        SoundsSystem.i.Create3DSound(new Vector3(3, 0, 0), Clip(1.5f), pitch, 0.8f);
        Assert.Equal(SoundsSystem.PoolSize - 1, pool.FreeCount(template));
        var backend = (SilentAudioBackend)h.rt.audio.backend;
        Assert.Contains(backend.calls, c => c.action == "play" && c.clip == "test" && c.pitch == pitch);
        // The copy is due back after 1.5 s, the clip's own length: still out at 1.45 s and free at
        // 1.55 s. Pitch reaches the backend but does not change this time, even at 2, where
        // playback takes only 0.75 s.
        h.StepSeconds(1.45f);
        Assert.Equal(SoundsSystem.PoolSize - 1, pool.FreeCount(template));
        h.StepSeconds(0.1f);
        Assert.Equal(SoundsSystem.PoolSize, pool.FreeCount(template));
    }

    [Fact]
    public void MoreThanThePoolAtOnceMakesNewCopies()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var pool = h.scene.services.Get<ScenePool>();
        for (int n = 0; n < SoundsSystem.PoolSize + 3; n++) SoundsSystem.i.Create2DSound(Clip(0.5f), 1, 1);
        // The three sounds beyond PoolSize get copies made on demand. These join the pool when
        // they finish, so the free count ends above its starting size.
        Assert.Equal(SoundsSystem.PoolSize + 3, pool.MadeCount(SoundsSystem.i.soundTemplate));
        h.StepSeconds(0.6f);
        Assert.Equal(SoundsSystem.PoolSize + 3, pool.FreeCount(SoundsSystem.i.soundTemplate));
    }

    [Fact]
    public void FixedGroupSoundsFollowTheGroupVolume()
    {
        using var h = new GameHarness();
        var c = h.app.content;
        c.mixer.SetFloat("Sound Volume", -80f);
        SoundsSystem.i.CreateFixedGroup2DSound(Clip(0.2f), c.soundGroup, 1, 1);
        var backend = (SilentAudioBackend)h.rt.audio.backend;
        // The newest backend call belongs to the sound just created. A group level of -80 must
        // arrive as exactly 0, and a level of 0 as full volume 1.
        Assert.Equal(0f, backend.calls[^1].volume);
        c.mixer.SetFloat("Sound Volume", 0f);
        SoundsSystem.i.CreateFixedGroup2DSound(Clip(0.2f), c.soundGroup, 1, 1);
        Assert.Equal(1f, backend.calls[^1].volume);
    }

    [Fact]
    public void HapticsPlayOnlyWhileSwitchedOn()
    {
        using var h = new GameHarness();
        // Drops anything recorded during startup, so the list compared below holds only this
        // test's calls.
        h.rt.haptics.Clear();
        HapticsSystem.i.VibrateClick();
        HapticsSystem.i.VibrateHardNegative();
        Assert.Equal(new[] { HapticKind.Selection, HapticKind.Failure }, h.rt.haptics.played);
        HapticsSystem.i.Enable(false);
        HapticsSystem.i.VibrateSoftPositive();
        HapticsSystem.i.VibrateHardPositive();
        HapticsSystem.i.Enable(true);
        // The count stays at 2 because the two calls made while disabled are dropped, not queued
        // for when haptics come back on.
        Assert.Equal(2, h.rt.haptics.played.Count);
        HapticsSystem.i.VibrateSoftPositive();
        Assert.Equal(HapticKind.SoftImpact, h.rt.haptics.played[^1]);
    }
}

public class EffectsAndPoolsTests
{
    private static Template Marker(string name) => new(name, () => new GameObject(name));

    [Fact]
    public void EditorEffectsRegisterOnceEachAndPlayForTheirLifetime()
    {
        using var h = new GameHarness(start: false);
        var a = Marker("Boom");
        var b = Marker("Puff");
        h.rt.LoadScene("Effects", _ =>
        {
            var go = new GameObject("EffectsSystem");
            // The list is filled before AddComponent, so the system already has its entries when
            // it is added to the scene.
            go.AddComponent(new EffectsSystem
            {
                effectsList = { new EffectData { Template = a, Lifetime = 0.5f, PooledAmount = 2 }, new EffectData { Template = b, Lifetime = 1f, PooledAmount = 3 }, new EffectData { Template = a, Lifetime = 9f, PooledAmount = 9 } },
            });
        });
        var fx = EffectsSystem.i;
        // Template a is listed twice and the first entry wins: lifetime 0.5 and two pooled copies,
        // not 9 and 9. The later RegisterEffect call with 7 is ignored in the same way.
        Assert.Equal(2, fx.effectsDictionary.Count);
        Assert.Equal(0.5f, fx.effectsDictionary[a].Lifetime);
        var pool = h.scene.services.Get<ScenePool>();
        Assert.Equal(2, pool.FreeCount(a));
        Assert.Equal(3, pool.FreeCount(b));

        fx.RegisterEffect(a, 7f, 7);
        Assert.Equal(0.5f, fx.effectsDictionary[a].Lifetime);
        // An unregistered template and a null one must both be passed over without an exception.
        fx.CreateEffect(Marker("Unknown"), Vector3.Zero, Vector3.Zero, Vector3.One);
        fx.CreateEffect(null, Vector3.Zero, Vector3.Zero, Vector3.One);

        fx.CreateEffect(a, new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        Assert.Equal(1, pool.FreeCount(a));
        var copy = fx.transform.GetChild(0);
        Assert.Equal(new Vector3(1, 2, 3), copy.position);
        Assert.Equal(new Vector3(2, 2, 2), copy.lossyScale);
        // Just past the 0.5 s lifetime, the copy must be inactive and counted as free again.
        h.StepSeconds(0.55f);
        Assert.Equal(2, pool.FreeCount(a));
        Assert.False(copy.gameObject.activeSelf);
    }

    [Fact]
    public void APoolKeepsAtMostItsMaximumAndNeverHandsOutACopyTwice()
    {
        using var h = new GameHarness(start: false);
        var t = Marker("Item");
        PoolComponent pool = null!;
        h.rt.LoadScene("Pool", _ => pool = new GameObject("Pool").AddComponent(new PoolComponent { template = t, startSize = 5, maxSize = 10 }));
        Assert.Equal(5, pool.pool.countInactive);
        Assert.All(pool.transform.children, c => Assert.False(c.gameObject.activeSelf));

        var taken = Enumerable.Range(0, 12).Select(_ => pool.Spawn(new Vector3(1, 0, 0), Quaternion.Identity)).ToList();
        // Spawn hands copies out inactive, so switching them on is left to the caller.
        Assert.All(taken, c => Assert.False(c.activeSelf));
        Assert.Equal(12, taken.Distinct().Count());
        foreach (var c in taken) pool.Recycle(c);
        // Twelve copies come back to a pool that holds ten, so two are destroyed. The frame is run
        // before IsDestroyed is read.
        h.Step();
        Assert.Equal(10, pool.pool.countInactive);
        Assert.Equal(2, taken.Count(c => c.IsDestroyed));

        // Any surviving copy is already back in the pool at this point, so both Recycle calls
        // below are repeats. The ten spawns that follow must still yield ten different objects.
        var again = taken.First(c => !c.IsDestroyed && pool.pool.countInactive > 0);
        pool.Recycle(again);
        pool.Recycle(again);
        var handed = Enumerable.Range(0, 10).Select(_ => pool.Spawn(Vector3.Zero, Quaternion.Identity)).ToList();
        Assert.Equal(10, handed.Distinct().Count());
    }
}

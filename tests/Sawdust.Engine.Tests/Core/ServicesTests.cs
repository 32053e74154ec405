/*
 * Covers the engine's supporting services: input, saved records and preferences, object pools,
 * weighted choice and audio. Tests that need a scene load one into a TestRuntime and advance it
 * with Step, while the others build the service directly. The storage tests work on real files in
 * a temporary directory of their own and delete it in a finally block, so a failed assertion
 * leaves nothing behind.
 */
using System.Numerics;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Pools;
using Sawdust.Engine.Storage;

namespace Sawdust.Engine.Tests.Core;

public class InputTests
{
    [Fact]
    public void APressAndReleaseBetweenFramesStillCountsAsDown()
    {
        using var t = new TestRuntime();
        t.Load(_ => { });
        // Press and release are queued before a single step, so both are handled in the same
        // frame. A key state that kept only the final value would lose the press.
        t.rt.input.Enqueue(InputEvent.KeyDown(Key.R));
        t.rt.input.Enqueue(InputEvent.KeyUp(Key.R));
        t.rt.input.Enqueue(InputEvent.PointerDown(new Vector2(10, 20)));
        t.rt.input.Enqueue(InputEvent.PointerMove(new Vector2(30, 40)));
        t.Step();
        Assert.True(t.rt.input.GetKeyDown(Key.R));
        Assert.False(t.rt.input.GetKey(Key.R) && !t.rt.input.GetKeyDown(Key.R));
        Assert.True(t.rt.input.pointerDown);
        // The press position stays where the pointer went down, while the current position follows
        // the later move of the same frame.
        Assert.Equal(new Vector2(10, 20), t.rt.input.pointerDownPosition);
        Assert.Equal(new Vector2(30, 40), t.rt.input.pointerPosition);
        // No new events arrive for this step, so the one-frame flags clear. The pointer remains
        // held because no release was queued.
        t.Step();
        Assert.False(t.rt.input.GetKeyDown(Key.R));
        Assert.False(t.rt.input.pointerDown);
        Assert.True(t.rt.input.pointerHeld);
    }
}

public class StorageTests
{
    /// <summary>
    /// The default of 7 differs from the 42 saved below, so reading 42 back shows that the value
    /// came from the file and not from the initialiser.
    /// </summary>
    private sealed class Record { public int a = 7; public List<int> list = new() { 1 }; }

    [Fact]
    public void RecordsRoundTripAndACorruptOneIsMovedAside()
    {
        // The GUID gives each run its own directory, so parallel or repeated runs cannot see each
        // other's files.
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new SaveStore(dir);
            Assert.False(store.TryLoad<Record>("rec", out _));
            store.Save("rec", new Record { a = 42 });
            Assert.True(store.TryLoad<Record>("rec", out var back));
            Assert.Equal(42, back.a);
            File.WriteAllText(store.PathOf("rec"), "{ broken");
            // Unreadable content is reported as false, not thrown, and this load is what moves the
            // file. The checks on Has and on the renamed copy must therefore follow it.
            Assert.False(store.TryLoad<Record>("rec", out _));
            Assert.False(store.Has("rec"));
            Assert.Single(Directory.GetFiles(dir, "rec.corrupt-*.json"));
            // A name that would climb out of the store's directory is refused as soon as its path
            // is asked for, before any file is touched.
            Assert.Throws<ArgumentException>(() => store.PathOf("../escape"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void PreferencesPersistAndClearWhole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sawdust-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var p = new Prefs(dir);
            p.SetInt("n", 3);
            p.SetFloat("f", 0.5f);
            p.SetString("s", "x");
            p.Save();
            // A second instance on the same directory can know the values only from disk.
            var q = new Prefs(dir);
            Assert.Equal(3, q.GetInt("n"));
            Assert.Equal(0.5f, q.GetFloat("f"));
            Assert.Equal("x", q.GetString("s"));
            // No Save follows, yet a fresh instance no longer finds the key, so DeleteAll reaches
            // the disk by itself.
            q.DeleteAll();
            Assert.False(new Prefs(dir).HasKey("n"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class PoolTests
{
    [Fact]
    public void AFreeListNeverHandsOutAnObjectTwice()
    {
        int discarded = 0;
        var list = new FreeList<object>(() => new object(), onDiscard: _ => discarded++, maxFree: 2);
        var a = list.Take();
        var b = list.Take();
        var c = list.Take();
        Assert.True(list.Release(a));
        // A second release is refused and must not take a slot. Had it been accepted, the list
        // would hold a twice, b would be discarded as well as c, and both later takes would return
        // a.
        Assert.False(list.Release(a));
        list.Release(b);
        list.Release(c);
        // With room for two, a and b are kept and c, released third, is the one discarded.
        Assert.Equal(1, discarded);
        Assert.Equal(2, list.countInactive);
        var x = list.Take();
        var y = list.Take();
        Assert.NotSame(x, y);
        Assert.Same(b, x); // the one released last comes first
    }

    [Fact]
    public void TheScenePoolIgnoresASecondReturn()
    {
        using var t = new TestRuntime();
        t.Load(_ => { });
        var pool = t.rt.scene.services.Get<ScenePool>();
        var template = new Template("Copy", () => new GameObject("Copy"));
        pool.CreatePool(template, 1);
        var a = pool.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.True(a.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        Assert.True(pool.Despawn(a));
        // The second return is refused. Otherwise the object would be free twice, and b and c
        // below would be the same instance.
        Assert.False(pool.Despawn(a));
        var b = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var c = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(b, c);
        // Two objects suffice for three spawns: the returned one is used again, and a second
        // serves the spawn that overlaps it.
        Assert.Equal(2, pool.MadeCount(template));
    }
}

public class RandomAndAudioTests
{
    [Fact]
    public void WeightedChoiceFollowsTheWeights()
    {
        var items = new[] { "a", "b", "c", "zero" };
        // Zero and negative weights count as nothing, so the total is 4 and not 2. Then a owns
        // rolls from 0 up to 0.25 and b owns the rest, with 0.25 itself falling to b.
        var weights = new Dictionary<string, float> { ["a"] = 1, ["b"] = 3, ["c"] = 0, ["zero"] = -2 };
        Assert.Equal("a", WeightedRandom.Choose(items, w => weights[w], new ScriptedRandom(0.0)));
        Assert.Equal("a", WeightedRandom.Choose(items, w => weights[w], new ScriptedRandom(0.2499)));
        Assert.Equal("b", WeightedRandom.Choose(items, w => weights[w], new ScriptedRandom(0.25)));
        Assert.Equal("b", WeightedRandom.Choose(items, w => weights[w], new ScriptedRandom(0.9999)));
        Assert.Null(WeightedRandom.Choose(Array.Empty<string>(), _ => 1f, new ScriptedRandom(0.5)));
        var rng = new SeededRandom(5);
        int bs = Enumerable.Range(0, 4000).Count(_ => WeightedRandom.Choose(items, w => weights[w], rng) == "b");
        // The expected count is 4000 * 3/4 = 3000. The margin of 200 is about seven standard
        // deviations, and the fixed seed makes the result repeatable.
        Assert.InRange(bs, 2800, 3200);
    }

    [Fact]
    public void MixerVolumesAndPlacedSoundsReachTheBackend()
    {
        using var t = new TestRuntime();
        var mixer = new AudioMixer("Master");
        // The last argument is the parameter name through which SetFloat later reaches this
        // group's volume, in decibels.
        var group = mixer.AddGroup("Sound", null, "Sound Volume");
        AudioSource src = null!;
        t.Load(_ =>
        {
            var ears = new GameObject("Ears");
            ears.AddComponent<AudioListener>();
            var go = new GameObject("Source");
            go.transform.position = new Vector3(10, 0, 0);
            src = go.AddComponent(new AudioSource { outputAudioMixerGroup = group, spatialBlend = 1f, minDistance = 1, maxDistance = 50 });
        });
        // 500 samples on one channel at 1000 a second last half a second.
        var clip = new AudioClip("beep", new float[500], 1, 1000);
        var backend = (SilentAudioBackend)t.rt.audio.backend;
        mixer.SetFloat("Sound Volume", -80f);
        src.PlayOneShot(clip);
        // Plain decibel conversion of -80 would give 0.0001; the exact zero shows that this level
        // is treated as silence.
        Assert.Equal(0f, backend.calls[^1].volume);
        Assert.False(mixer.SetFloat("Unknown", 0));
        mixer.SetFloat("Sound Volume", 0f);
        src.PlayOneShot(clip);
        var call = backend.calls[^1];
        Assert.InRange(call.volume, 0.01f, 0.2f); // ten units away
        Assert.True(call.pan > 0.5f, "a sound on the right pans right");
        // 40 steps of 1/60 s are 0.67 s, longer than the clip, so its voices must have ended.
        t.Step(40);
        Assert.Equal(0, backend.playingCount);
    }
}

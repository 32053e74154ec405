/*
 * Checks the life of single tweens: start, delay, loops, completion, rewind, kill, and the
 * clean-up when a target or scene goes away. Most tests tween a field of a Box through a getter
 * and a setter, step the runtime by 1/60 s frames and look at the value, the callbacks and
 * Tweens.ActiveCount. The static Tweens calls act on the runtime made at the top of the test, so
 * it must exist before the first tween. The last tests load the system with thousands of tweens
 * and measure what updating them allocates.
 */
using System.Collections;
using System.Numerics;
using Sawdust.Engine.Tweening;

namespace Sawdust.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// A class, so that the getter, the setter and the test all see the same value.
    /// </summary>
    private sealed class Box { public float v; }

    private static TestRuntime Start()
    {
        var t = new TestRuntime();
        t.Load(_ => { });
        return t;
    }

    [Fact]
    public void ValueTweenLandsExactlyOnItsEndAndIsKilled()
    {
        using var t = Start();
        var box = new Box { v = 0.1f };
        bool done = false;
        var tw = Tweens.To(() => box.v, x => box.v = x, 0.7f, 0.5f).OnComplete(() => done = true);
        Assert.Equal(1, Tweens.ActiveCount);
        t.Step(15);
        Assert.InRange(box.v, 0.1f, 0.7f);
        // The default ease gives 0.75 at half time, so the value is about 0.1 + 0.6 * 0.75 = 0.55.
        Assert.True(box.v > 0.4f, "OutQuad is past the middle of the way at half the time");
        Assert.Equal(0.25f, tw.Elapsed, 3);
        t.Step(20);
        Assert.Equal(0.7f, box.v);
        Assert.True(done);
        Assert.False(tw.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
        // 35 frames are 0.583 s, yet Elapsed stops at the duration.
        Assert.Equal(0.5f, tw.Elapsed);
    }

    [Fact]
    public void EveryValueTypeTweens()
    {
        using var t = Start();
        float f = 0; Vector2 v2 = default; Vector3 v3 = default; Color c = Color.black;
        var q = Quaternion.Identity;
        var qEnd = MathUtil.FromEuler(0, 90, 0);
        Tweens.To(() => f, x => f = x, 2f, 0.2f).SetEase(Ease.Linear);
        Tweens.To(() => v2, x => v2 = x, new Vector2(1, 2), 0.2f).SetEase(Ease.Linear);
        Tweens.To(() => v3, x => v3 = x, new Vector3(1, 2, 3), 0.2f).SetEase(Ease.Linear);
        Tweens.To(() => c, x => c = x, Color.white, 0.2f).SetEase(Ease.Linear);
        Tweens.To(() => q, x => q = x, qEnd, 0.2f).SetEase(Ease.Linear);
        // Six frames are 0.1 s, half of each duration, so a linear tween is in the middle and the
        // quarter turn stands at 45 degrees.
        t.Step(6);
        Assert.Equal(1f, f, 3);
        Assert.Equal(0.5f, c.g, 3);
        Assert.Equal(45f, MathUtil.ToEuler(q).Y, 1);
        t.Step(10);
        Assert.Equal(2f, f);
        Assert.Equal(new Vector2(1, 2), v2);
        Assert.Equal(new Vector3(1, 2, 3), v3);
        Assert.Equal(Color.white, c);
        Assert.Equal(qEnd, q);
    }

    [Fact]
    public void FromRelativeAndPlainFloat()
    {
        using var t = Start();
        var a = new Box { v = 5 };
        var b = new Box { v = 5 };
        var c = new Box { v = 5 };
        float plain = -1;
        // An explicit From replaces the current 5 as the start and leaves the end at 10.
        Tweens.To(() => a.v, x => a.v = x, 10f, 0.1f).From(0f);
        Assert.Equal(0f, a.v); // set at once
        // The end counts from the start value: 5 + 3 = 8.
        Tweens.To(() => b.v, x => b.v = x, 3f, 0.1f).SetRelative();
        // Without an argument From swaps the ends: the box jumps to 1 and travels back to the 5 it
        // held.
        Tweens.To(() => c.v, x => c.v = x, 1f, 0.1f).From();
        Assert.Equal(1f, c.v);
        var f = Tweens.Float(2f, 4f, 0.1f, x => plain = x).SetEase(Ease.Linear);
        t.Step(3);
        Assert.Equal(3f, plain, 3);
        Assert.Equal(2f, f.StartValue);
        t.Step(5);
        Assert.Equal(10f, a.v);
        Assert.Equal(8f, b.v);
        Assert.Equal(5f, c.v);
        Assert.Equal(4f, plain);
    }

    [Fact]
    public void DelayWaitsAndTheStartIsReadWhenItEnds()
    {
        using var t = Start();
        var box = new Box { v = 0 };
        bool started = false;
        Tweens.To(() => box.v, x => box.v = x, 10f, 0.5f).SetDelay(0.5f).OnStart(() => started = true);
        t.Step(10);
        Assert.Equal(0f, box.v);
        Assert.False(started);
        box.v = 4f; // moved during the delay: the tween starts from here
        // 32 frames are 0.533 s, just past the delay, so the value has barely left 4.
        t.Step(22);
        Assert.True(started);
        Assert.InRange(box.v, 4.01f, 9.99f);
        t.Step(30);
        Assert.Equal(10f, box.v);
    }

    /// <summary>
    /// Callers can still attach callbacks to a zero-length tween or timer after making it, because
    /// nothing runs until the next update.
    /// </summary>
    [Fact]
    public void ZeroDurationCompletesOnTheNextUpdateNotAtOnce()
    {
        using var t = Start();
        var box = new Box { v = 0 };
        int completes = 0;
        var tw = Tweens.To(() => box.v, x => box.v = x, 3f, 0f).OnComplete(() => completes++);
        var timer = Tweens.Timer(0f, () => completes++);
        Assert.Equal(0f, box.v);
        Assert.Equal(0, completes);
        Assert.True(tw.IsActive() && timer.IsActive());
        t.Step();
        Assert.Equal(3f, box.v);
        Assert.Equal(2, completes);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void TimerFiresItsCallbacksAfterItsTime()
    {
        using var t = Start();
        var calls = new List<string>();
        Tweens.Timer(0.5f, () => calls.Add("complete")).OnStart(() => calls.Add("start")).OnKill(() => calls.Add("kill"));
        // OnStart comes with the first update, not when the timer is made.
        t.Step();
        Assert.Equal(["start"], calls);
        // 29 frames are 0.483 s, just short of the end; two more pass it, and kill follows
        // complete.
        t.Step(28);
        Assert.Equal(["start"], calls);
        t.Step(2);
        Assert.Equal(["start", "complete", "kill"], calls);
    }

    /// <summary>
    /// Restart ends on 10 however often it runs. Yoyo ends at the start after an even number of
    /// loops and on 10 after an odd one. Incremental adds the distance each time: 3 * 10 = 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void LoopsEndWhereTheirTypeSays(LoopType type, int loops, float end)
    {
        using var t = Start();
        var box = new Box();
        int steps = 0;
        var tw = Tweens.To(() => box.v, x => box.v = x, 10f, 0.25f).SetLoops(loops, type).OnStepComplete(() => steps++);
        // A loop of 0.25 s takes 15 frames; 16 for each loop plus two leave room for rounding.
        t.Step(16 * loops + 2);
        Assert.Equal(end, box.v);
        Assert.Equal(loops, steps);
        Assert.Equal(loops, tw.CompletedLoops);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void YoyoHalfwayIntoTheSecondLoopHeadsBack()
    {
        using var t = Start();
        var box = new Box();
        Tweens.To(() => box.v, x => box.v = x, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // 0.75 s is halfway through the second, backward loop.
        t.Step(45);
        Assert.Equal(5f, box.v, 3);
    }

    [Fact]
    public void InfiniteLoopsNeverCompleteButCompleteEndsTheCurrentLoop()
    {
        using var t = Start();
        var box = new Box();
        bool done = false;
        var tw = Tweens.To(() => box.v, x => box.v = x, 1f, 0.1f).SetLoops(-1).OnComplete(() => done = true);
        // 3.3 s, or some 33 loops, without completing.
        t.Step(200);
        Assert.True(tw.IsPlaying());
        Assert.False(done);
        tw.Complete();
        Assert.True(done);
        Assert.Equal(1f, box.v);
        Assert.False(tw.IsActive());
    }

    /// <summary>
    /// A plain kill freezes the value where it is and skips OnComplete. With complete set, the
    /// tween first jumps to its end and fires OnComplete; OnKill runs in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillLeavesTheValueOrCompletesIt(bool complete)
    {
        using var t = Start();
        var box = new Box();
        bool done = false, killed = false;
        var tw = Tweens.To(() => box.v, x => box.v = x, 10f, 1f).OnComplete(() => done = true).OnKill(() => killed = true);
        t.Step(10);
        float mid = box.v;
        tw.Kill(complete);
        Assert.True(killed);
        Assert.Equal(complete, done);
        Assert.Equal(complete ? 10f : mid, box.v);
        Assert.False(tw.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
        // The dead tween must not write the value again.
        t.Step(60);
        Assert.Equal(complete ? 10f : mid, box.v);
    }

    [Fact]
    public void KillByTargetAndById()
    {
        using var t = Start();
        var target = new object();
        var a = new Box(); var b = new Box(); var c = new Box();
        bool aDone = false;
        var ta = Tweens.To(() => a.v, x => a.v = x, 1f, 1f).SetTarget(target).OnComplete(() => aDone = true);
        var tb = Tweens.To(() => b.v, x => b.v = x, 1f, 1f).SetId("fade");
        // Ids may be numbers as well as strings, and are compared by value.
        var tc = Tweens.To(() => c.v, x => c.v = x, 1f, 1f).SetId(7);
        Assert.True(Tweens.IsTweening(target));
        Assert.Equal(1, Tweens.Kill(target, complete: true));
        Assert.True(aDone);
        Assert.Equal(1f, a.v);
        Assert.False(Tweens.IsTweening(target));
        Assert.Equal(1, Tweens.KillById("fade"));
        // No tween has this id, so the count is zero and the others play on.
        Assert.Equal(0, Tweens.KillById(8));
        Assert.Equal(1, Tweens.KillById(7));
        Assert.False(ta.IsActive() || tb.IsActive() || tc.IsActive());
        Assert.Equal(0f, b.v);
    }

    [Fact]
    public void RewindRestoresStartValuesDelayIncludedAndPauses()
    {
        using var t = Start();
        var go = new GameObject("o");
        go.transform.localScale = Vector3.One;
        var tw = go.transform.TweenScale(3f, 1f).SetDelay(0.2f);
        var move = go.transform.TweenPosition(new Vector3(5, 0, 0), 1f);
        // At 0.5 s the scale tween has used up its 0.2 s delay and both tweens have moved.
        t.Step(30);
        Assert.NotEqual(Vector3.One, go.transform.localScale);
        Assert.Equal(2, Tweens.Rewind(go.transform));
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.False(tw.IsPlaying());
        Assert.True(tw.IsActive());
        t.Step(30);
        Assert.Equal(Vector3.One, go.transform.localScale);
        tw.Play();
        // 11 frames are 0.183 s, still within the repeated delay.
        t.Step(11);
        Assert.Equal(Vector3.One, go.transform.localScale); // the delay runs again
        t.Step(70);
        Assert.Equal(new Vector3(3f), go.transform.localScale);
        // Only tw was played again, so move stays paused at its start, yet alive.
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.True(move.IsActive());
    }

    [Fact]
    public void GameTimeStopsWithTheTimeScaleRealTimeDoesNot()
    {
        using var t = Start();
        var game = new Box();
        var real = new Box();
        var unscaled = new Box();
        Tweens.To(() => game.v, x => game.v = x, 1f, 0.5f);
        Tweens.To(() => real.v, x => real.v = x, 1f, 0.5f).SetRealTime();
        // SetUpdate(true) has the same effect as SetRealTime: the tween ignores the time scale.
        Tweens.To(() => unscaled.v, x => unscaled.v = x, 1f, 0.5f).SetUpdate(true);
        t.rt.time.timeScale = 0f;
        t.Step(40);
        Assert.Equal(0f, game.v);
        Assert.Equal(1f, real.v);
        Assert.Equal(1f, unscaled.v);
        t.rt.time.timeScale = 2f;
        // At double speed 16 frames count as 0.533 s, enough for the 0.5 s tween, which gained
        // nothing while time stood still.
        t.Step(16);
        Assert.Equal(1f, game.v);
    }

    [Fact]
    public void PauseAndPlay()
    {
        using var t = Start();
        var box = new Box();
        var tw = Tweens.To(() => box.v, x => box.v = x, 1f, 0.5f).Pause();
        t.Step(40);
        Assert.Equal(0f, box.v);
        Assert.False(tw.IsPlaying());
        tw.Play();
        // 31 frames cover the whole 0.5 s, so the paused frames did not count.
        t.Step(31);
        Assert.Equal(1f, box.v);
    }

    /// <summary>
    /// Destroying the parent ends both the tween on the child's transform and the timer whose
    /// target is the GameObject itself. OnKill fires but OnComplete does not.
    /// </summary>
    [Fact]
    public void DestroyedTargetKillsTheTweenWithoutCompleting()
    {
        using var t = Start();
        var go = new GameObject("o");
        var child = new GameObject("c", go.transform);
        bool done = false, killed = false;
        var tw = child.transform.TweenPosition(new Vector3(9, 0, 0), 1f).OnComplete(() => done = true).OnKill(() => killed = true);
        var byObject = Tweens.Timer(1f).SetTarget(go);
        t.Step(5);
        Component.Destroy(go);
        t.Step(2);
        Assert.False(tw.IsActive());
        Assert.False(byObject.IsActive());
        Assert.True(killed);
        Assert.False(done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void SceneReloadKillsTheOldScenesTweens()
    {
        using var t = Start();
        float v = 0;
        var tw = Tweens.Float(0, 1, 1f, x => v = x);
        t.Step(5);
        // The float tween has no target to be destroyed with; loading the next scene is what ends
        // it.
        t.Load(_ => { });
        t.Step();
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void KillAllFromInsideACallbackIsSafe()
    {
        using var t = Start();
        var boxes = Enumerable.Range(0, 6).Select(_ => new Box()).ToArray();
        var tweens = boxes.Select(b => Tweens.To(() => b.v, x => b.v = x, 1f, 1f)).ToArray();
        Tween? madeInside = null;
        var after = new Box();
        // The third of six tweens kills all of them in the middle of an update and then makes a
        // new one, so the update has to cope with its list changing under it.
        tweens[2].OnUpdate(() =>
        {
            Tweens.KillAll();
            madeInside = Tweens.To(() => after.v, x => after.v = x, 1f, 0.1f);
        });
        t.Step();
        Assert.All(tweens, tw => Assert.False(tw.IsActive()));
        Assert.Equal(0f, boxes[3].v); // later tweens were not moved after the kill
        // Only the tween made inside the callback is left; KillAll had already run when it was
        // made.
        Assert.Equal(1, Tweens.ActiveCount);
        t.Step(10);
        Assert.Equal(1f, after.v);
        Assert.False(madeInside!.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void CallbacksMayKillThemselvesOthersAndMakeNewTweens()
    {
        using var t = Start();
        var a = new Box(); var b = new Box(); var c = new Box();
        Tween tb = null!;
        int chained = 0;
        Tween ta = null!;
        // The lambda captures the variables, not their values, so it can use ta and tb although tb
        // is assigned on the next line; it first runs in Step.
        ta = Tweens.To(() => a.v, x => a.v = x, 1f, 1f).OnUpdate(() => { ta.Kill(); tb.Kill(complete: true); });
        tb = Tweens.To(() => b.v, x => b.v = x, 1f, 1f);
        // The timer and the tween it makes take 0.05 s each, together well within the 11 frames
        // stepped.
        Tweens.Timer(0.05f, () => Tweens.To(() => c.v, x => c.v = x, 1f, 0.05f).OnComplete(() => chained++));
        t.Step();
        Assert.False(ta.IsActive());
        Assert.Equal(1f, b.v);
        t.Step(10);
        Assert.Equal(1f, c.v);
        Assert.Equal(1, chained);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void CompleteAllAndCompletingTwiceFireOnce()
    {
        using var t = Start();
        var a = new Box(); var b = new Box();
        int done = 0;
        Tweens.To(() => a.v, x => a.v = x, 1f, 1f).SetDelay(5f).OnComplete(() => done++);
        var tb = Tweens.To(() => b.v, x => b.v = x, 2f, 1f).OnComplete(() => done++);
        // Completing does not wait for the 5 s delay. The two later calls on tb find it finished,
        // so the count stays at two.
        Tweens.CompleteAll();
        tb.Complete();
        tb.Kill(complete: true);
        Assert.Equal(2, done);
        Assert.Equal(1f, a.v);
        Assert.Equal(2f, b.v);
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> log = new();
        public Tween? tween;

        /// <summary>
        /// Logs before and after the wait, so the test can tell a routine that is held from one
        /// that has gone on. The tween must be set before this runs.
        /// </summary>
        public IEnumerator Run()
        {
            log.Add("begin");
            yield return tween!.WaitForCompletion();
            log.Add("end");
        }
    }

    [Fact]
    public void RoutineWaitsForCompletion()
    {
        using var t = Start();
        var w = new GameObject("w").AddComponent<Waiter>();
        var box = new Box();
        w.tween = Tweens.To(() => box.v, x => box.v = x, 1f, 0.25f);
        w.StartCoroutine(w.Run());
        // 0.167 s is before the tween's end at 0.25 s; the next eight frames reach 0.3 s.
        t.Step(10);
        Assert.Equal(["begin"], w.log);
        t.Step(8);
        Assert.Equal(["begin", "end"], w.log);
    }

    [Fact]
    public void ExceptionInACallbackIsLoggedWhenNotRethrowing()
    {
        using var scratch = new TestRuntime(); // for its throw-away folder
        // Disposed before scratch, as using variables are released in reverse order, so the folder
        // is deleted last.
        using var rt = new Runtime(new RuntimeOptions { clock = new ManualWallClock(), saveDirectory = scratch.dir, rethrowExceptions = false });
        rt.LoadScene("T", _ => { });
        var lines = new List<string>();
        void Listen(string line) => lines.Add(line);
        Log.OnLine += Listen;
        try
        {
            float v = 0;
            Tweens.Float(0, 1, 0.1f, x => v = x).OnStart(() => throw new InvalidOperationException("boom"));
            bool other = false;
            Tweens.Timer(0.05f, () => other = true);
            rt.Step(1 / 60f, 10);
            // The throwing OnStart must neither stop its own tween from reaching its end nor keep
            // the timer from firing.
            Assert.Equal(1f, v);
            Assert.True(other);
            Assert.Contains(lines, l => l.Contains("boom"));
        }
        finally { Log.OnLine -= Listen; }
    }

    [Fact]
    public void UpdatingLiveTweensAllocatesNothing()
    {
        using var t = Start();
        var boxes = new Box[2000];
        var tr = new GameObject("o").transform;
        for (int i = 0; i < boxes.Length; i++)
        {
            // Declared inside the loop, so each pair of lambdas captures its own box.
            var b = boxes[i] = new Box();
            Tweens.To(() => b.v, x => b.v = x, 1f, 5f).SetLoops(-1, LoopType.Yoyo);
        }
        tr.PunchScale(new Vector3(0.2f), 50f);
        tr.ShakePosition(50f, 0.3f);
        var seqBox = new Box();
        Tweens.Sequence().Append(Tweens.To(() => seqBox.v, x => seqBox.v = x, 1f, 1f)).AppendCallback(() => { })
            .Append(tr.TweenRotateBy(new Vector3(0, 90, 0), 1f)).SetLoops(-1, LoopType.Yoyo);
        // Updated directly rather than through Step, so that allocations elsewhere in the runtime
        // are not measured.
        var tweens = t.rt.tweens;
        tweens.Update(TestRuntime.Dt, TestRuntime.Dt); // first update reads the start values
        long before = GC.GetAllocatedBytesForCurrentThread();
        // With the update above this makes 301 frames, 5.02 s, so the measured stretch includes
        // the turn of the 5 s yoyo loops and several of the sequence.
        for (int i = 0; i < 300; i++) tweens.Update(TestRuntime.Dt, TestRuntime.Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 2000 box tweens, the punch, the shake and the sequence, which counts once.
        Assert.Equal(2003, tweens.ActiveCount);
    }

    [Fact]
    public void ThousandsOfTweensRunAndLeave()
    {
        using var t = Start();
        var boxes = new Box[5000];
        for (int i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i] = new Box();
            // Spreads durations over 0.1 to 0.19 s and delays over 0 to 0.1 s, so tweens leave at
            // different times. The slowest needs 0.29 s, and the 20 frames give 0.333 s.
            Tweens.To(() => b.v, x => b.v = x, i, 0.1f + (i % 10) * 0.01f).SetDelay((i % 3) * 0.05f);
        }
        Assert.Equal(5000, Tweens.ActiveCount);
        t.Step(20);
        Assert.Equal(0, Tweens.ActiveCount);
        // Each box has its own end value, so a mix-up between tweens as others leave would show.
        for (int i = 0; i < boxes.Length; i++) Assert.Equal(i, boxes[i].v);
    }
}

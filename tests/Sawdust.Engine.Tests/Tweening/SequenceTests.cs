/*
 * Checks how a tween sequence lays out its children in time and drives them as one unit. Tests
 * build linear tweens on small Box values through Lin, put them in a sequence, then step 1/60 s
 * frames and compare the values with the expected place on the timeline. Linear easing keeps that
 * arithmetic simple: the share of the duration that has passed is the share of the way covered.
 * Further tests cover loops, rewinding, killing, nesting and children a sequence refuses.
 */
using System.Numerics;
using Sawdust.Engine.Tweening;

namespace Sawdust.Engine.Tests.Tweening;

public class SequenceTests
{
    private sealed class Box { public float v; }

    private static TestRuntime Start()
    {
        var t = new TestRuntime();
        t.Load(_ => { });
        return t;
    }

    /// <summary>
    /// Starts from whatever the box holds when the tween begins, not when it is made.
    /// </summary>
    private static Tweener<float> Lin(Box b, float end, float duration) => Tweens.To(() => b.v, x => b.v = x, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// The timeline is a from 0 to 0.5 s with b beside it until 0.25 s, d from 0.25 to 0.5 s and c
    /// from 0.5 to 1 s. Insert places d without moving what is appended afterwards, so the total
    /// stays 1 s.
    /// </summary>
    [Fact]
    public void AppendJoinInsertAndCallbacksKeepTheirTimes()
    {
        using var t = Start();
        Box a = new(), b = new(), c = new(), d = new();
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Lin(a, 1, 0.5f))
            .Join(Lin(b, 1, 0.25f).OnComplete(() => log.Add("b done")))
            .Append(Lin(c, 1, 0.5f))
            .Insert(0.25f, Lin(d, 1, 0.25f))
            .AppendCallback(() => log.Add("end"))
            .InsertCallback(0.5f, () => log.Add("half"));
        seq.OnComplete(() => log.Add("complete"));
        Assert.Equal(1f, seq.Duration);
        // The four children do not count as active tweens of their own; the sequence stands for
        // them.
        Assert.Equal(1, Tweens.ActiveCount);

        t.Step(15); // 0.25 s
        Assert.Equal(0.5f, a.v, 2);
        Assert.Equal(1f, b.v);
        Assert.Equal(0f, c.v);
        Assert.Equal(["b done"], log);
        t.Step(15); // 0.5 s
        // The log is left unchecked here, because thirty summed float steps may end just short of
        // the callback at 0.5 s.
        Assert.Equal(1f, a.v, 2);
        Assert.Equal(1f, d.v, 2);
        Assert.Equal(0f, c.v, 2);
        t.Step(15); // 0.75 s
        Assert.Equal(["b done", "half"], log);
        Assert.Equal(0.5f, c.v, 2);
        t.Step(17);
        Assert.Equal(1f, a.v);
        Assert.Equal(1f, c.v);
        Assert.Equal(1f, d.v);
        Assert.Equal(["b done", "half", "end", "complete"], log);
        Assert.False(seq.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void AtItsEndEveryChildLandsOnItsEnd()
    {
        using var t = Start();
        // Lengths that floats cannot hold exactly. They add up to 1.8 s, and the rounding in that
        // sum must not leave a child short of its end.
        float[] lengths = [0.1f, 0.2f, 0.3f, 0.7f, 0.13f, 0.37f];
        var boxes = lengths.Select(_ => new Box()).ToArray();
        int done = 0;
        var seq = Tweens.Sequence();
        for (int i = 0; i < lengths.Length; i++) seq.Append(Lin(boxes[i], 0.3f * (i + 1), lengths[i]).OnComplete(() => done++));
        // Runs beside the last appended tween, with the same length, and brings the completions to
        // seven.
        seq.Join(Lin(new Box(), 1f, 0.37f).OnComplete(() => done++));
        t.Step(120);
        for (int i = 0; i < lengths.Length; i++) Assert.Equal(0.3f * (i + 1), boxes[i].v);
        Assert.Equal(lengths.Length + 1, done);
    }

    /// <summary>
    /// Each prepend pushes everything already there back, so the last one comes first: b until 0.25
    /// s, a gap until 0.5 s, a until 1 s, a second gap, and the callback at 1.5 s.
    /// </summary>
    [Fact]
    public void IntervalsAndPrependShiftTheTimeline()
    {
        using var t = Start();
        Box a = new(), b = new();
        float calledAt = -1;
        var seq = Tweens.Sequence()
            .Append(Lin(a, 1, 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => calledAt = t.rt.time.time)
            .PrependInterval(0.25f)
            .Prepend(Lin(b, 1, 0.25f));
        Assert.Equal(1.5f, seq.Duration);
        t.Step(15);
        Assert.Equal(1f, b.v, 2);
        Assert.Equal(0f, a.v);
        t.Step(15);
        Assert.Equal(0f, a.v, 2);
        t.Step(15);
        Assert.Equal(0.5f, a.v, 2);
        t.Step(47);
        Assert.Equal(1.5f, calledAt, 1);
    }

    [Fact]
    public void ChainedTweensOnOneValueStartWhereThePreviousEnded()
    {
        using var t = Start();
        var box = new Box();
        // The closing interval keeps the sequence alive after the second tween ends at 0.5 s, so
        // the last check sees a child that ended on its own.
        Tweens.Sequence().Append(Lin(box, 1, 0.25f)).Append(Lin(box, 3, 0.25f)).AppendInterval(0.1f);
        t.Step(23); // 0.383 s: 0.133 s into the second
        // About 2.07: the second tween starts from the 1 the first one left. Reading its start
        // when the sequence was built would have given 0.
        Assert.Equal(1f + 2f * 0.1333f / 0.25f, box.v, 2);
        t.Step(10);
        Assert.Equal(3f, box.v);
    }

    [Fact]
    public void YoyoLoopsPlayTheTimelineBackToTheStart()
    {
        using var t = Start();
        Box a = new() { v = 5 }, b = new() { v = 5 };
        int steps = 0;
        var seq = Tweens.Sequence().Append(Lin(a, 1, 0.25f)).Append(Lin(b, 9, 0.25f))
            .SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);
        t.Step(36); // 0.6 s: second loop, the second tween is rewinding
        // On the way back the timeline is at 0.4 s, which is still after a, so a keeps its end
        // while b is between 5 and 9.
        Assert.Equal(1f, a.v);
        Assert.InRange(b.v, 5.01f, 8.99f);
        t.Step(26);
        Assert.Equal(5f, a.v);
        Assert.Equal(5f, b.v);
        Assert.Equal(2, steps);
        Assert.False(seq.IsActive());
    }

    /// <summary>
    /// Each loop lasts 0.25 s. Frame 20 is 0.083 s into the second loop, where the box has gone
    /// back to 0 and climbed to 3.33.
    /// </summary>
    [Fact]
    public void RestartLoopsResetTheChildrenAndFireTheirCallbacksAgain()
    {
        using var t = Start();
        var box = new Box();
        int childDone = 0, seqLoops = 0, marks = 0;
        Tweens.Sequence().Append(Lin(box, 10, 0.25f).OnComplete(() => childDone++))
            .InsertCallback(0f, () => marks++)
            .SetLoops(3).OnStepComplete(() => seqLoops++);
        t.Step(20); // second loop, a third of the way
        Assert.Equal(3.33f, box.v, 1);
        t.Step(40);
        Assert.Equal(10f, box.v);
        Assert.Equal(3, childDone);
        Assert.Equal(3, seqLoops);
        Assert.Equal(3, marks);
    }

    [Fact]
    public void KillingByTheChildsTargetKillsTheSequence()
    {
        using var t = Start();
        var go = new GameObject("o");
        bool childKilled = false;
        var move = go.transform.TweenPosition(new Vector3(1, 0, 0), 0.5f).OnKill(() => childKilled = true);
        var seq = Tweens.Sequence().Append(move).Append(go.transform.TweenScale(2f, 0.5f));
        // The sequence was given no target; it has taken that of its children.
        Assert.Same(go.transform, seq.Target);
        t.Step(10);
        // One kill is counted, for the sequence, though both children share the target.
        Assert.Equal(1, Tweens.Kill(go.transform));
        Assert.False(seq.IsActive());
        Assert.False(move.IsActive());
        Assert.True(childKilled);
        var at = go.transform.position;
        t.Step(30);
        Assert.Equal(at, go.transform.position);
    }

    [Fact]
    public void CompleteAndRewindDriveEveryChild()
    {
        using var t = Start();
        Box a = new(), b = new();
        var owner = new object();
        var seq = Tweens.Sequence().Append(Lin(a, 1, 0.5f)).Append(Lin(b, 2, 0.5f)).SetTarget(owner).SetDelay(0.1f);
        // 0.667 s less the 0.1 s delay puts the timeline at 0.567 s: a is done and b has begun.
        t.Step(40);
        Assert.True(a.v == 1f && b.v > 0f);
        Tweens.Rewind(owner);
        Assert.Equal(0f, a.v);
        Assert.Equal(0f, b.v);
        // Rewinding also pauses, so these steps change nothing until Play.
        t.Step(10);
        Assert.Equal(0f, a.v);
        seq.Play();
        t.Step(5);
        Assert.Equal(0f, a.v); // the delay again
        seq.Complete();
        Assert.Equal(1f, a.v);
        Assert.Equal(2f, b.v);
        Assert.False(seq.IsActive());
    }

    /// <summary>
    /// The inner sequence takes 0.5 s, after which the callback kills everything, including the
    /// sequence that is running it. By frame 40 c would have moved if that update had carried on.
    /// </summary>
    [Fact]
    public void NestedSequencesAndKillAllFromACallback()
    {
        using var t = Start();
        Box a = new(), b = new(), c = new();
        var inner = Tweens.Sequence().Append(Lin(a, 1, 0.25f)).Append(Lin(b, 1, 0.25f));
        var outer = Tweens.Sequence().Append(inner).AppendCallback(() => Tweens.KillAll()).Append(Lin(c, 1, 0.25f));
        Assert.Equal(1, Tweens.ActiveCount);
        t.Step(20);
        Assert.Equal(1f, a.v);
        Assert.InRange(b.v, 0.1f, 0.9f);
        t.Step(20);
        Assert.Equal(1f, b.v);
        Assert.False(outer.IsActive());
        Assert.False(inner.IsActive());
        Assert.Equal(0f, c.v);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void BadChildrenAreRefused()
    {
        using var t = Start();
        var box = new Box();
        var playing = Lin(box, 1, 1f);
        // One step makes the tween start, which is what bars it from joining a sequence.
        t.Step();
        var seq = Tweens.Sequence();
        Assert.Throws<InvalidOperationException>(() => seq.Append(playing));
        // A child that loops forever has no end, so nothing could be placed after it.
        Assert.Throws<ArgumentException>(() => seq.Append(Lin(box, 1, 1f).SetLoops(-1)));
        var child = Lin(box, 1, 1f);
        seq.Append(child);
        // The child already belongs to the first sequence and cannot have a second owner.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(child));
    }
}

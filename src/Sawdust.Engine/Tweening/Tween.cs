namespace Sawdust.Engine.Tweening;

/// <summary>
/// Something that plays over time: a value tween, an effect (punch, shake, jump), a timer or a sequence.
/// A tween starts playing on the first tween update after it was made: its delay runs first, then its loops.
/// Configure it with the Set*/On* extensions of <see cref="TweenSettings"/> before it starts or is added to a sequence.
/// </summary>
public abstract class Tween
{
    internal TweenManager manager;
    internal Sequence? parent;
    internal Scene scene;
    internal float sequenceAt;

    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal Func<float, float>? customEase;
    internal float overshoot = Easing.DefaultOvershoot;
    internal bool realTime;
    internal float timeScale = 1f;

    internal object? target;
    internal object? id;
    private Component? _targetComponent;
    private GameObject? _targetObject;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    internal double position;
    internal int completedLoops;
    internal bool started, valuesReady, completed, killed, paused;
    internal int version;

    private protected Tween(float duration)
    {
        this.duration = MathF.Max(0f, duration);
        var rt = Runtime.Current;
        manager = rt.tweens;
        scene = rt.scene;
        manager.Add(this);
    }

    public object? Target => target;
    public object? Id => id;
    /// <summary>Seconds of one loop.</summary>
    public float Duration => duration;
    public float Delay => delay;
    /// <summary>Loop count; -1 loops forever.</summary>
    public int Loops => loops;
    public int CompletedLoops => completedLoops;
    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => (float)Math.Max(0.0, position - delay);
    public bool IsRealTime => realTime;

    /// <summary>False once killed (a finished tween is killed).</summary>
    public bool IsActive() => !killed;
    public bool IsPlaying() => !killed && !paused && !completed && (parent == null || parent.IsPlaying());
    public bool IsComplete() => completed;

    /// <summary>Seconds from the start of the delay to the end of the last loop; infinite when looping forever.</summary>
    internal double FullDuration => duration <= 0f ? delay : loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    internal bool TargetGone => (_targetComponent != null && _targetComponent.IsDestroyed) || (_targetObject != null && _targetObject.IsDestroyed);

    internal void SetTargetObject(object? value)
    {
        target = value;
        _targetComponent = value as Component;
        _targetObject = value as GameObject;
    }

    /// <summary>Stops the tween where it is (or at its end with <paramref name="complete"/>, firing OnComplete); fires OnKill.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !completed && parent == null)
        {
            Complete();
            if (killed) return;
        }
        KillNow();
    }

    /// <summary>Jumps to the end (the end of the current loop when looping forever), fires OnComplete and kills the tween.</summary>
    public void Complete()
    {
        if (killed || parent != null) return;
        if (loops < 0) loops = completedLoops + 1;
        Goto(FullDuration);
    }

    /// <summary>Puts the values back where they were when the tween started (its delay will run again) and pauses it.</summary>
    public void Rewind()
    {
        if (killed || parent != null) return;
        Reset();
        paused = true;
    }

    /// <summary>Rewinds and plays again.</summary>
    public void Restart()
    {
        if (killed || parent != null) return;
        Reset();
        paused = false;
    }

    /// <summary>A routine wait that ends when the tween completes or is killed.</summary>
    public WaitUntil WaitForCompletion() => new(() => killed || completed);

    internal void KillNow()
    {
        if (killed) return;
        killed = true;
        if (parent == null) manager.OnKilled();
        Fire(onKill);
        KillChildren();
    }

    private protected virtual void KillChildren() { }

    internal void Fire(Action? callback)
    {
        if (callback != null) manager.Invoke(callback);
    }

    /// <summary>Moves to a position in seconds from the start of the delay, applying values and firing callbacks on the way.</summary>
    internal void Goto(double to)
    {
        double full = FullDuration;
        if (to < 0) to = 0;
        else if (to > full) to = full;
        if (started && to == position) return;
        position = to;
        int v = ++version;

        if (to < delay)
        {
            if (started)
            {
                // moved back into the delay (driven backwards by a sequence): show the start values
                if (valuesReady) Render(0, 0f);
                started = false;
                completed = false;
                completedLoops = 0;
            }
            return;
        }

        if (!valuesReady)
        {
            valuesReady = true;
            Capture();
        }
        if (!started)
        {
            started = true;
            Fire(onStart);
            if (killed || v != version) return;
        }

        Split(to - delay, out int loop, out float local);
        Render(loop, local);
        if (killed || v != version) return;
        Fire(onUpdate);
        if (killed || v != version) return;

        bool end = to >= full;
        int done = end ? Math.Max(loops, 1) : loop;
        if (done < completedLoops) completedLoops = done;
        while (completedLoops < done)
        {
            completedLoops++;
            Fire(onStepComplete);
            if (killed || v != version) return;
        }

        if (!end) { completed = false; return; }
        if (completed) return;
        completed = true;
        Fire(onComplete);
        if (killed || v != version) return;
        if (parent == null) KillNow();
    }

    private void Split(double t, out int loop, out float local)
    {
        if (duration <= 0f)
        {
            loop = Math.Max(loops, 1) - 1;
            local = 0f;
            return;
        }
        double n = Math.Floor(t / duration);
        loop = n >= int.MaxValue ? int.MaxValue : (int)n;
        local = (float)(t - n * duration);
        if (loops > 0 && loop >= loops)
        {
            loop = loops - 1;
            local = duration;
        }
        else if (local > duration) local = duration;
        else if (local < 0f) local = 0f;
    }

    /// <summary>Back to the state before the first update; values go back to the start if the tween had started.</summary>
    internal virtual void Reset()
    {
        version++;
        if (started && valuesReady) Render(0, 0f);
        ResetState();
    }

    internal void ResetState()
    {
        position = 0;
        started = false;
        completed = false;
        completedLoops = 0;
    }

    /// <summary>Reads the start values (once, when the delay is over).</summary>
    private protected virtual void Capture() { }

    /// <summary>Shows the tween at a time inside a loop.</summary>
    internal virtual void Render(int loop, float local)
    {
        float p = duration <= 0f ? 1f : Math.Clamp(local / duration, 0f, 1f);
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        Apply(p, Eased(p), loopType == LoopType.Incremental ? loop : 0);
    }

    /// <summary>Writes the value at raw progress <paramref name="p"/> and eased progress <paramref name="e"/>; <paramref name="increment"/> counts finished incremental loops.</summary>
    private protected virtual void Apply(float p, float e, int increment) { }

    internal float Eased(float p)
    {
        if (customEase != null) return customEase(p);
        return Easing.Evaluate(ease, p, overshoot);
    }
}

/// <summary>A tween with no value: a delay with callbacks.</summary>
internal sealed class TimerTween(float duration) : Tween(duration);

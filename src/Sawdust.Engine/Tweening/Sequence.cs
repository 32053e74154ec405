namespace Sawdust.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween. A tween added to a sequence is driven by it
/// (the manager no longer updates it); add it before it starts playing and after setting its delay and loops.
/// A sequence without a target takes the target of the first tween added, so killing by target reaches it.
/// Sequences ease linearly unless told otherwise; Incremental loops play as Restart.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly struct Callback(float at, Action action)
    {
        public readonly float at = at;
        public readonly Action action = action;
    }

    private readonly List<Tween> _items = new();
    private readonly List<Callback> _callbacks = new();
    private float _lastAt;
    private double _timeline = -1;
    private int _loop;

    internal Sequence() : base(0f) { ease = Ease.Linear; }

    /// <summary>Adds a tween after everything laid out so far.</summary>
    public Sequence Append(Tween tween) => Add(duration, tween);

    /// <summary>Adds a tween starting with the one appended (or inserted) last.</summary>
    public Sequence Join(Tween tween) => Add(_lastAt, tween);

    /// <summary>Adds a tween at a time on the timeline.</summary>
    public Sequence Insert(float at, Tween tween) => Add(MathF.Max(0f, at), tween);

    /// <summary>Moves everything later by the tween's length and adds it at the start.</summary>
    public Sequence Prepend(Tween tween)
    {
        Check(tween);
        Shift((float)tween.FullDuration);
        return Add(0f, tween);
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Shift(MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        at = MathF.Max(0f, at);
        int i = _callbacks.Count;
        while (i > 0 && _callbacks[i - 1].at > at) i--;
        _callbacks.Insert(i, new Callback(at, callback));
        duration = MathF.Max(duration, at);
        return this;
    }

    private void Check(Tween tween)
    {
        if (tween == this || tween.parent != null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (tween.killed) throw new InvalidOperationException("The tween was killed.");
        if (tween.started) throw new InvalidOperationException("The tween is already playing; add it to the sequence before its first update.");
        if (tween.loops < 0) throw new ArgumentException("A tween inside a sequence cannot loop forever.", nameof(tween));
        if (started) throw new InvalidOperationException("The sequence is already playing.");
    }

    private Sequence Add(float at, Tween tween)
    {
        Check(tween);
        tween.parent = this;
        tween.sequenceAt = at;
        manager.OnNested();
        int i = _items.Count;
        while (i > 0 && _items[i - 1].sequenceAt > at) i--;
        _items.Insert(i, tween);
        _lastAt = at;
        duration = MathF.Max(duration, at + (float)tween.FullDuration);
        if (target == null && tween.target != null) SetTargetObject(tween.target);
        return this;
    }

    private void Shift(float seconds)
    {
        if (seconds <= 0f) return;
        foreach (var t in _items) t.sequenceAt += seconds;
        for (int i = 0; i < _callbacks.Count; i++) _callbacks[i] = new Callback(_callbacks[i].at + seconds, _callbacks[i].action);
        _lastAt += seconds;
        duration += seconds;
    }

    internal override void Render(int loop, float local)
    {
        if (loop != _loop)
        {
            bool restart = loopType != LoopType.Yoyo;
            if (loop > _loop)
            {
                // finish the loop we were in, then begin the new one
                Seek(Timeline(_loop, duration));
                if (killed) return;
                if (restart) ResetChildren();
            }
            else
            {
                Seek(Timeline(_loop, 0f));
                if (killed) return;
                if (restart) { ResetChildren(); Seek(duration); }
            }
            if (killed) return;
            _loop = loop;
        }
        Seek(Timeline(loop, local));
    }

    private double Timeline(int loop, float local)
    {
        double tl = loopType == LoopType.Yoyo && (loop & 1) == 1 ? duration - local : local;
        if (duration > 0f && (ease != Ease.Linear || customEase != null)) tl = Eased((float)(tl / duration)) * (double)duration;
        return tl;
    }

    /// <summary>Moves the children to a time on the timeline: forwards in start order, backwards in reverse order.</summary>
    private void Seek(double tl)
    {
        tl = Math.Clamp(tl, 0.0, duration);
        double prev = _timeline;
        if (tl == prev) return;
        _timeline = tl;
        int v = version;
        if (tl > prev)
        {
            bool end = tl >= duration;
            for (int i = 0; i < _items.Count; i++)
            {
                var c = _items[i];
                // at the end every child lands on its own end, whatever the float sums of the layout say
                double local = end ? double.MaxValue : tl - c.sequenceAt;
                if (local < 0) break;
                if (c.killed || c.TargetGone) continue;
                c.Goto(local);
                if (killed || v != version) return;
            }
            for (int i = 0; i < _callbacks.Count; i++)
            {
                var cb = _callbacks[i];
                if (cb.at <= prev) continue;
                if (cb.at > tl) break;
                Fire(cb.action);
                if (killed || v != version) return;
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var c = _items[i];
                if (c.killed || c.TargetGone) continue;
                double local = tl - c.sequenceAt;
                if (local < 0) { if (c.started) c.Reset(); }
                else c.Goto(local);
                if (killed || v != version) return;
            }
            for (int i = _callbacks.Count - 1; i >= 0; i--)
            {
                var cb = _callbacks[i];
                if (cb.at >= prev) continue;
                if (cb.at < tl) break;
                Fire(cb.action);
                if (killed || v != version) return;
            }
        }
    }

    private void ResetChildren()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var c = _items[i];
            if (!c.killed) c.Reset();
        }
        _timeline = -1;
    }

    internal override void Reset()
    {
        version++;
        ResetChildren();
        _loop = 0;
        ResetState();
    }

    private protected override void KillChildren()
    {
        foreach (var c in _items) c.KillNow();
    }
}

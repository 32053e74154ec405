namespace Sawdust.Engine.Tweening;

/// <summary>
/// Runs every live tween once a frame, in the order they were made (a later tween on the same value wins).
/// Killed tweens leave the list at the next update; nothing is allocated per frame.
/// A tween belongs to the scene that was loaded when it was made and is killed once another scene replaces it.
/// </summary>
public sealed class TweenManager
{
    private readonly Runtime _rt;
    private readonly List<Tween> _tweens = new(256);
    private int _alive;

    internal TweenManager(Runtime rt) { _rt = rt; }

    internal Runtime runtime => _rt;

    /// <summary>Live tweens updated by the manager (a sequence counts once, its children not at all).</summary>
    public int ActiveCount => _alive;

    internal void Add(Tween t)
    {
        _tweens.Add(t);
        _alive++;
    }

    internal void OnKilled() => _alive--;
    internal void OnNested() => _alive--;

    internal void Update(float dt, float unscaledDt)
    {
        var scene = _rt.scene;
        int n = _tweens.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (t.killed || t.parent != null) continue;
                if (t.scene != scene || t.TargetGone) { t.KillNow(); continue; }
                if (t.paused) continue;
                double step = (double)(t.realTime ? unscaledDt : dt) * t.timeScale;
                t.Goto(t.position + step);
            }
        }
        finally
        {
            if (_alive != _tweens.Count) Compact();
        }
    }

    private void Compact()
    {
        int w = 0, count = _tweens.Count;
        for (int r = 0; r < count; r++)
        {
            var t = _tweens[r];
            if (!t.killed && t.parent == null) _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, count - w);
    }

    internal void Invoke(Action callback)
    {
        if (_rt.rethrowExceptions) { callback(); return; }
        try { callback(); }
        catch (Exception e) { Log.Error($"[Tweens] callback failed: {e}"); }
    }

    private bool Live(Tween t) => !t.killed && t.parent == null;

    /// <summary>Kills the tweens on a target; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int killedCount = 0, n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!Live(t) || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            killedCount++;
        }
        return killedCount;
    }

    /// <summary>Kills the tweens with an id; returns how many.</summary>
    public int KillById(object id, bool complete = false)
    {
        int killedCount = 0, n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!Live(t) || !Equals(t.id, id)) continue;
            t.Kill(complete);
            killedCount++;
        }
        return killedCount;
    }

    /// <summary>Kills every live tween (tweens made by their callbacks meanwhile live on).</summary>
    public void KillAll(bool complete = false)
    {
        int n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (Live(t)) t.Kill(complete);
        }
    }

    /// <summary>Jumps every live tween to its end, firing OnComplete.</summary>
    public void CompleteAll()
    {
        int n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (Live(t)) t.Complete();
        }
    }

    public int Complete(object target) => ForTarget(target, static t => t.Complete());

    /// <summary>Puts the tweens on a target back to their start values (delays included) and pauses them.</summary>
    public int Rewind(object target) => ForTarget(target, static t => t.Rewind());

    public int Pause(object target) => ForTarget(target, static t => t.paused = true);
    public int Play(object target) => ForTarget(target, static t => t.paused = false);

    /// <summary>True while a live tween has this target (also a paused one unless <paramref name="playingOnly"/>).</summary>
    public bool IsTweening(object target, bool playingOnly = false)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (Live(t) && ReferenceEquals(t.target, target) && (!playingOnly || t.IsPlaying())) return true;
        }
        return false;
    }

    private int ForTarget(object target, Action<Tween> act)
    {
        int count = 0, n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!Live(t) || !ReferenceEquals(t.target, target)) continue;
            act(t);
            count++;
        }
        return count;
    }
}

namespace Sawdust.Engine.Tweening;

/// <summary>Runs every live tween once a frame.</summary>
public sealed class TweenManager
{
    private readonly Runtime _rt;
    internal TweenManager(Runtime rt) { _rt = rt; }
    internal void Update(float dt, float unscaledDt) { _ = _rt; _ = dt; _ = unscaledDt; }
    public void KillAll(bool complete = false) { _ = complete; }
}

namespace Sawdust.Engine.Tweening;

/// <summary>Chained settings of a tween; each returns the tween with its own type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.customEase = null;
        return t;
    }

    /// <summary>An ease with its own overshoot (Back eases; 1.70158 by default).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.ease = ease;
        t.customEase = null;
        t.overshoot = overshoot;
        return t;
    }

    /// <summary>A custom curve from progress in [0, 1] to eased progress (it should give 0 at 0 and 1 at 1).</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        t.customEase = curve;
        return t;
    }

    /// <summary>Seconds to wait before the first loop; the start values are read when it is over.</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.delay = MathF.Max(0f, seconds);
        return t;
    }

    /// <summary>How many times to play (-1 forever) and how each loop begins.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = type;
        return t;
    }

    /// <summary>True: runs on unscaled real time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween
    {
        t.realTime = unscaledTime;
        return t;
    }

    /// <summary>Runs on unscaled real time (menus while the game is paused).</summary>
    public static T SetRealTime<T>(this T t, bool realTime = true) where T : Tween => t.SetUpdate(realTime);

    /// <summary>Plays this tween faster or slower than its clock.</summary>
    public static T SetTimeScale<T>(this T t, float scale) where T : Tween
    {
        t.timeScale = MathF.Max(0f, scale);
        return t;
    }

    /// <summary>What the tween works on, to kill, rewind or query it by; a destroyed Component or GameObject kills it.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.SetTargetObject(target);
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>Called once when the delay is over and the tween first plays.</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.onStart = callback; return t; }

    /// <summary>Called after every update that moved the tween.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.onUpdate = callback; return t; }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t.onStepComplete = callback; return t; }

    /// <summary>Called when the last loop ends (also from Complete or a completing kill).</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.onComplete = callback; return t; }

    /// <summary>Called when the tween dies, finished or killed.</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.onKill = callback; return t; }

    public static T Pause<T>(this T t) where T : Tween { t.paused = true; return t; }
    public static T Play<T>(this T t) where T : Tween { t.paused = false; return t; }
}

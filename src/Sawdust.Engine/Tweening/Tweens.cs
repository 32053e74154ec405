using System.Numerics;

namespace Sawdust.Engine.Tweening;

/// <summary>Makes and controls tweens of the current runtime.</summary>
public static class Tweens
{
    private static TweenManager M => Runtime.Current.tweens;

    public static int ActiveCount => M.ActiveCount;

    // ---- values by getter and setter -----------------------------------

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new ValueTweener<float, FloatOps>(getter, setter, end, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new ValueTweener<Vector2, Vector2Ops>(getter, setter, end, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new ValueTweener<Vector3, Vector3Ops>(getter, setter, end, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new ValueTweener<Color, ColorOps>(getter, setter, end, duration);

    /// <summary>Turns along the shortest arc.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        new ValueTweener<Quaternion, QuaternionOps>(getter, setter, end, duration);

    /// <summary>A plain number from one value to another, handed to the setter every update.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> setter) =>
        new ValueTweener<float, FloatOps>(() => from, setter, to, duration);

    /// <summary>A tween with no value: a delay that fires its callbacks.</summary>
    public static Tween Timer(float seconds, Action? onComplete = null) => new TimerTween(seconds).OnComplete(onComplete);

    public static Sequence Sequence() => new();

    // ---- effects by getter and setter ----------------------------------

    /// <summary>Pushes a vector by <paramref name="punch"/> and springs it back to where it was.</summary>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(getter, setter, punch, duration, vibrato, elasticity);

    /// <summary>Turns a rotation by <paramref name="punchDegrees"/> (Euler, in its own frame) and springs it back.</summary>
    public static Tween Punch(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(getter, setter, punchDegrees, duration, vibrato, elasticity);

    /// <summary>Shakes a vector by random offsets up to <paramref name="strength"/> per axis; ends where it was.</summary>
    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut, false);

    /// <summary>Shakes a 2D vector in its plane.</summary>
    public static Tween Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new ShakeTween(() => new Vector3(getter(), 0f), v => setter(new Vector2(v.X, v.Y)), duration, new Vector3(strength, 0f), vibrato, randomness, fadeOut, true);

    /// <summary>Shakes a rotation by random Euler offsets up to <paramref name="strengthDegrees"/>; ends where it was.</summary>
    public static Tween Shake(Func<Quaternion> getter, Action<Quaternion> setter, float duration, Vector3 strengthDegrees, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new ShakeTween(getter, setter, duration, strengthDegrees, vibrato, randomness, fadeOut);

    /// <summary>Moves a point to <paramref name="end"/> in hops of <paramref name="power"/> height.</summary>
    public static Tween Jump(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int numJumps, float duration) =>
        new JumpTween(getter, setter, end, power, numJumps, duration);

    // ---- control ---------------------------------------------------------

    public static int Kill(object target, bool complete = false) => M.Kill(target, complete);
    public static int KillById(object id, bool complete = false) => M.KillById(id, complete);
    public static void KillAll(bool complete = false) => M.KillAll(complete);
    public static void CompleteAll() => M.CompleteAll();
    public static int Complete(object target) => M.Complete(target);
    /// <summary>Puts every tween on the target back to its start values (delays included) and pauses it.</summary>
    public static int Rewind(object target) => M.Rewind(target);
    public static int Pause(object target) => M.Pause(target);
    public static int Play(object target) => M.Play(target);
    public static bool IsTweening(object target, bool playingOnly = false) => M.IsTweening(target, playingOnly);
}

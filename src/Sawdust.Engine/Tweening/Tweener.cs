using System.Numerics;

namespace Sawdust.Engine.Tweening;

/// <summary>A tween of one value of type <typeparamref name="T"/> through a getter and a setter.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private protected Tweener(float duration) : base(duration) { }

    /// <summary>The value the tween started from (read after the delay unless given with From).</summary>
    public abstract T StartValue { get; }
    /// <summary>The value the tween ends on (the start plus the end given when relative).</summary>
    public abstract T EndValue { get; }

    /// <summary>Plays from <paramref name="from"/> to the end value instead of from the current value; the value is set at once.</summary>
    public abstract Tweener<T> From(T from);

    /// <summary>Swaps the ends: plays from the end value given back to the current value; the value is set at once. Call after SetRelative.</summary>
    public abstract Tweener<T> From();

    /// <summary>The end value is added to the start value.</summary>
    public abstract Tweener<T> SetRelative(bool relative = true);
}

internal interface ITweenOps<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    /// <summary>The change from <paramref name="from"/> to <paramref name="to"/>, so that Add(from, Diff(to, from)) == to.</summary>
    static abstract T Diff(T to, T from);
    static abstract T Repeat(T change, int times);
}

internal sealed class ValueTweener<T, TOps> : Tweener<T> where T : struct where TOps : struct, ITweenOps<T>
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private T _start, _end, _endArg, _change;
    private bool _relative, _hasFrom;

    public ValueTweener(Func<T> getter, Action<T> setter, T end, float duration) : base(duration)
    {
        _get = getter;
        _set = setter;
        _endArg = end;
        _end = end;
    }

    public override T StartValue => _start;
    public override T EndValue => _end;

    public override Tweener<T> From(T from)
    {
        _start = from;
        _hasFrom = true;
        if (valuesReady) Capture();
        _set(from);
        return this;
    }

    public override Tweener<T> From()
    {
        var current = _get();
        _start = _relative ? TOps.Add(current, _endArg) : _endArg;
        _endArg = current;
        _relative = false;
        _hasFrom = true;
        if (valuesReady) Capture();
        _set(_start);
        return this;
    }

    public override Tweener<T> SetRelative(bool relative = true)
    {
        _relative = relative;
        return this;
    }

    private protected override void Capture()
    {
        if (!_hasFrom) _start = _get();
        _end = _relative ? TOps.Add(_start, _endArg) : _endArg;
        _change = TOps.Diff(_end, _start);
    }

    private protected override void Apply(float p, float e, int increment)
    {
        T a = _start, b = _end;
        if (increment > 0)
        {
            var offset = TOps.Repeat(_change, increment);
            a = TOps.Add(a, offset);
            b = TOps.Add(b, offset);
        }
        _set(e == 0f ? a : e == 1f ? b : TOps.Lerp(a, b, e));
    }
}

internal struct FloatOps : ITweenOps<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Diff(float to, float from) => to - from;
    public static float Repeat(float change, int times) => change * times;
}

internal struct Vector2Ops : ITweenOps<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Diff(Vector2 to, Vector2 from) => to - from;
    public static Vector2 Repeat(Vector2 change, int times) => change * times;
}

internal struct Vector3Ops : ITweenOps<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Diff(Vector3 to, Vector3 from) => to - from;
    public static Vector3 Repeat(Vector3 change, int times) => change * times;
}

internal struct ColorOps : ITweenOps<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => a + b;
    public static Color Diff(Color to, Color from) => new(to.r - from.r, to.g - from.g, to.b - from.b, to.a - from.a);
    public static Color Repeat(Color change, int times) => change * times;
}

/// <summary>Rotations: the shortest arc between the ends; relative ends turn in the start's own frame.</summary>
internal struct QuaternionOps : ITweenOps<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    public static Quaternion Diff(Quaternion to, Quaternion from) => Quaternion.Normalize(Quaternion.Inverse(from) * to);

    public static Quaternion Repeat(Quaternion change, int times)
    {
        var q = Quaternion.Normalize(change);
        if (q.W < 0f) q = -q;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        if (s < 1e-6f) return Quaternion.Identity;
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        return Quaternion.CreateFromAxisAngle(new Vector3(q.X, q.Y, q.Z) / s, angle * times);
    }
}

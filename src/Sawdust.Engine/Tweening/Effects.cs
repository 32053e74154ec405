using System.Numerics;

namespace Sawdust.Engine.Tweening;

/// <summary>
/// A tween that pushes a value away from where it was and brings it back: the offset is added to a vector
/// or, as Euler degrees, turns a rotation in its own frame. It ends exactly on the start value.
/// </summary>
internal abstract class OffsetTween : Tween
{
    private readonly Func<Vector3>? _get;
    private readonly Action<Vector3>? _set;
    private readonly Func<Quaternion>? _getRotation;
    private readonly Action<Quaternion>? _setRotation;
    private Vector3 _start;
    private Quaternion _startRotation;

    protected OffsetTween(Func<Vector3> getter, Action<Vector3> setter, float duration) : base(duration)
    {
        _get = getter;
        _set = setter;
        ease = Ease.Linear;
    }

    protected OffsetTween(Func<Quaternion> getter, Action<Quaternion> setter, float duration) : base(duration)
    {
        _getRotation = getter;
        _setRotation = setter;
        ease = Ease.Linear;
    }

    private protected override void Capture()
    {
        if (_get != null) _start = _get();
        else _startRotation = _getRotation!();
        Prepare();
    }

    protected virtual void Prepare() { }

    /// <summary>The offset at progress u in (0, 1).</summary>
    protected abstract Vector3 Offset(float u);

    private protected override void Apply(float p, float e, int increment)
    {
        bool rest = p <= 0f || p >= 1f;
        var o = rest ? Vector3.Zero : Offset(Math.Clamp(e, 0f, 1f));
        if (_set != null) _set(rest ? _start : _start + o);
        else _setRotation!(rest ? _startRotation : Quaternion.Normalize(_startRotation * MathUtil.FromEuler(o)));
    }
}

/// <summary>
/// Out to the punch, then <c>vibrato</c> swings back and forth that shrink to nothing. The swings to the far side
/// reach <c>elasticity</c> times the punch (0 none, 1 as far, 2 twice as far); those on the punch side at most the punch.
/// </summary>
internal sealed class PunchTween : OffsetTween
{
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(getter, setter, duration)
    {
        _punch = punch;
        _vibrato = Math.Max(0, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 2f);
    }

    public PunchTween(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 punchDegrees, float duration, int vibrato, float elasticity)
        : base(getter, setter, duration)
    {
        _punch = punchDegrees;
        _vibrato = Math.Max(0, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 2f);
    }

    protected override Vector3 Offset(float u) => _punch * Profile(u);

    /// <summary>Share of the punch at progress u: rest, peak 0 (the punch), the swings, rest; each step an equal part of the time.</summary>
    internal float Profile(float u)
    {
        int steps = _vibrato + 2;
        float x = u * steps;
        int k = (int)x;
        if (k >= steps) return 0f;
        float f = x - k;
        float b = Peak(k);
        if (k == 0) return b * MathF.Sin(f * MathF.PI * 0.5f);
        float a = Peak(k - 1);
        return a + (b - a) * (0.5f - 0.5f * MathF.Cos(f * MathF.PI));
    }

    private float Peak(int j)
    {
        if (j == 0) return 1f;
        if (j > _vibrato) return 0f;
        float decay = 1f - (j - 1) / (float)_vibrato;
        return (j & 1) == 1 ? -_elasticity * decay : MathF.Min(_elasticity, 1f) * decay;
    }
}

/// <summary>
/// Random offsets of the given strength, about <c>vibrato</c> a second. Each one heads away from the last, off the
/// straight way back by up to <c>randomness</c> degrees; with fade-out they shrink to nothing by the end.
/// </summary>
internal sealed class ShakeTween : OffsetTween
{
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly bool _planar;
    private Vector3[] _points = [];

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool planar)
        : base(getter, setter, duration)
    {
        _strength = planar ? strength with { Z = 0f } : strength;
        _vibrato = vibrato;
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        _planar = planar;
    }

    public ShakeTween(Func<Quaternion> getter, Action<Quaternion> setter, float duration, Vector3 strengthDegrees, int vibrato, float randomness, bool fadeOut)
        : base(getter, setter, duration)
    {
        _strength = strengthDegrees;
        _vibrato = vibrato;
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
    }

    protected override void Prepare()
    {
        int n = Math.Max(2, (int)MathF.Round(_vibrato * duration));
        if (_points.Length != n + 1) _points = new Vector3[n + 1];
        var random = manager.runtime.random;
        var dir = RandomDirection(random);
        for (int k = 1; k < n; k++)
        {
            float amp = _fadeOut ? 1f - k / (float)n : 1f;
            _points[k] = dir * _strength * amp;
            dir = NextDirection(dir, random);
        }
        _points[0] = Vector3.Zero;
        _points[n] = Vector3.Zero;
    }

    protected override Vector3 Offset(float u)
    {
        int n = _points.Length - 1;
        float x = u * n;
        int k = (int)x;
        if (k >= n) return Vector3.Zero;
        float f = x - k;
        f = f * f * (3f - 2f * f);
        return Vector3.Lerp(_points[k], _points[k + 1], f);
    }

    private Vector3 RandomDirection(IRandomSource random)
    {
        if (_planar)
        {
            float a = (float)(random.NextDouble() * Math.PI * 2.0);
            return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        }
        while (true)
        {
            var v = new Vector3(Signed(random), Signed(random), Signed(random));
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    private Vector3 NextDirection(Vector3 previous, IRandomSource random)
    {
        var back = -previous;
        float angle = Signed(random) * _randomness * MathUtil.Deg2Rad;
        Vector3 axis;
        if (_planar) axis = Vector3.UnitZ;
        else
        {
            do axis = Vector3.Cross(previous, RandomDirection(random));
            while (axis.LengthSquared() < 1e-4f);
            axis = Vector3.Normalize(axis);
        }
        return Vector3.Normalize(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(axis, angle)));
    }

    private static float Signed(IRandomSource random) => (float)(random.NextDouble() * 2.0 - 1.0);
}

/// <summary>Moves to an end point in <c>jumps</c> hops of <c>power</c> height; the ease shapes the way along, each hop takes an equal time.</summary>
internal sealed class JumpTween : Tween
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private readonly Vector3 _end;
    private readonly float _power;
    private readonly int _jumps;
    private Vector3 _start;

    public JumpTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int jumps, float duration) : base(duration)
    {
        _get = getter;
        _set = setter;
        _end = end;
        _power = power;
        _jumps = Math.Max(1, jumps);
    }

    private protected override void Capture() => _start = _get();

    private protected override void Apply(float p, float e, int increment)
    {
        if (p >= 1f) { _set(_end); return; }
        if (p <= 0f) { _set(_start); return; }
        var pos = _start + (_end - _start) * e;
        float f = p * _jumps;
        f -= MathF.Floor(f);
        pos.Y += _power * 4f * f * (1f - f);
        _set(pos);
    }
}

/// <summary>Turns a transform around the world up axis only, the short way, until it faces a point.</summary>
internal sealed class FaceYawTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _point;
    private Quaternion _startRotation;
    private Vector3 _startEuler;
    private float _turn;

    public FaceYawTween(Transform transform, Vector3 point, float duration) : base(duration)
    {
        _transform = transform;
        _point = point;
    }

    private protected override void Capture()
    {
        _startRotation = _transform.rotation;
        _startEuler = MathUtil.ToEuler(_startRotation);
        var d = _point - _transform.position;
        _turn = d.X * d.X + d.Z * d.Z < 1e-12f ? 0f : MathUtil.DeltaAngle(_startEuler.Y, MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg);
    }

    private protected override void Apply(float p, float e, int increment)
    {
        _transform.rotation = e == 0f ? _startRotation : MathUtil.FromEuler(_startEuler.X, _startEuler.Y + _turn * e, _startEuler.Z);
    }
}

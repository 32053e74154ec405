using System.Numerics;

namespace Sawdust.Engine.Particles;

public enum ParticleBlend { Opaque, Alpha, Additive }

public enum ParticleShape { Cube, Sphere }

/// <summary>How one layer of an effect emits, moves and looks. Curves are keys spread evenly over a particle's life.</summary>
public sealed class ParticleSettings
{
    public string name = "";
    /// <summary>The most particles alive at once; a burst beyond it emits fewer.</summary>
    public int capacity = 128;
    /// <summary>Particles of one burst.</summary>
    public int burst;
    /// <summary>Particles per second while a stream emits.</summary>
    public float rate;
    /// <summary>Particles per unit a stream's source travels.</summary>
    public float perUnit;
    public float lifetimeMin = 1f, lifetimeMax = 1f;
    public float speedMin, speedMax;
    /// <summary>The main direction; particles leave within <see cref="spread"/> degrees of it (180: every way).</summary>
    public Vector3 direction = Vector3.UnitY;
    public float spread = 180f;
    /// <summary>Radius of the ball particles start in.</summary>
    public float radius;
    /// <summary>Downward pull in units per second squared (negative rises).</summary>
    public float gravity;
    /// <summary>Share of the speed lost per second.</summary>
    public float drag;
    /// <summary>Tumble speed in degrees per second.</summary>
    public float spinMin, spinMax;
    /// <summary>Each particle's size is the curve times a factor in [1 - sizeJitter, 1].</summary>
    public float sizeJitter;
    public float[] sizeOverLife = [1f, 0f];
    public Color[] colorOverLife = [Color.white, Color.white];
    /// <summary>When set, each particle takes one of these as its own tint (confetti).</summary>
    public Color[] palette = [];
    /// <summary>Glow added on top of the colour, as a share of it.</summary>
    public float glow;
    public ParticleBlend blend;
    public ParticleShape shape;

    /// <summary>A copy with another name and one tint for every particle (a kind's own colour).</summary>
    public ParticleSettings Tinted(string newName, Color tint)
    {
        var c = (ParticleSettings)MemberwiseClone();
        c.name = newName;
        c.palette = [tint];
        return c;
    }

    public static float Curve(float[] keys, float t)
    {
        if (keys.Length == 1) return keys[0];
        float x = MathUtil.Clamp01(t) * (keys.Length - 1);
        int k = Math.Min((int)x, keys.Length - 2);
        return keys[k] + (keys[k + 1] - keys[k]) * (x - k);
    }

    public static Color Curve(Color[] keys, float t)
    {
        if (keys.Length == 1) return keys[0];
        float x = MathUtil.Clamp01(t) * (keys.Length - 1);
        int k = Math.Min((int)x, keys.Length - 2);
        return Color.LerpUnclamped(keys[k], keys[k + 1], x - k);
    }
}

/// <summary>A small random stream of its own (xorshift), so cosmetic draws never touch the game's source.</summary>
public sealed class ParticleRandom(int seed)
{
    private uint _state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

    /// <summary>A uniform value in [0, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Next();

    public Vector3 OnSphere()
    {
        float z = Range(-1f, 1f), a = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    /// <summary>A unit vector within <paramref name="spread"/> degrees of <paramref name="axis"/>.</summary>
    public Vector3 InCone(Vector3 axis, float spread)
    {
        float cos = MathF.Cos(Math.Clamp(spread, 0f, 180f) * MathUtil.Deg2Rad);
        float z = Range(cos, 1f), a = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        if (axis.LengthSquared() < 1e-10f) return OnSphere();
        axis = Vector3.Normalize(axis);
        var turn = MathF.Abs(axis.Z + 1f) < 1e-5f ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) : FromTo(Vector3.UnitZ, axis);
        return Vector3.Transform(local, turn);
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + Vector3.Dot(a, b)));
    }
}

/// <summary>What a stream remembers between frames: where its source was and the share of a particle owed.</summary>
public struct ParticleStream
{
    public Vector3 last;
    public float owed;
    public bool started;

    public void Restart() => this = default;
}

/// <summary>
/// One layer's particles in fixed arrays: emitting takes a free slot, expiry gives it back by moving the last live
/// particle into it. Nothing is allocated after construction.
/// </summary>
public sealed class ParticleEmitter
{
    public readonly ParticleSettings settings;
    /// <summary>How the window draws the layer: lit when solid, unlit and see-through otherwise.</summary>
    public readonly Rendering.Material material;
    /// <summary>Round particles take the coarse ball: at their size its facets do not show, and hundreds stay cheap.</summary>
    public Rendering.Mesh mesh => settings.shape == ParticleShape.Sphere ? Rendering.Mesh.Ball : Rendering.Mesh.Cube;
    private readonly ParticleRandom _random;
    private readonly Vector3[] _position, _velocity, _axis;
    private readonly float[] _age, _life, _size, _angle, _spin;
    private readonly Color[] _tint;

    public int count { get; private set; }
    public int capacity => _age.Length;
    /// <summary>Off: nothing is emitted (set by the world).</summary>
    public bool enabled = true;
    /// <summary>Particles emitted since the start, for tests and counters.</summary>
    public int emitted { get; private set; }

    public ParticleEmitter(ParticleSettings settings, ParticleRandom random)
    {
        this.settings = settings;
        _random = random;
        int n = Math.Max(1, settings.capacity);
        _position = new Vector3[n];
        _velocity = new Vector3[n];
        _axis = new Vector3[n];
        _age = new float[n];
        _life = new float[n];
        _size = new float[n];
        _angle = new float[n];
        _spin = new float[n];
        _tint = new Color[n];
        bool solid = settings.blend == ParticleBlend.Opaque;
        material = new Rendering.Material($"Particles {settings.name}", Color.white)
        {
            unlit = !solid, transparent = !solid, additive = settings.blend == ParticleBlend.Additive,
        };
    }

    /// <summary>One burst of <see cref="ParticleSettings.burst"/> particles (times <paramref name="amount"/>) at a point.</summary>
    /// <param name="scale">Stretches reach, speed and size (a blast's radius).</param>
    /// <param name="direction">Replaces the settings' direction when not zero.</param>
    public void Burst(Vector3 at, float scale = 1f, float amount = 1f, Vector3 direction = default, Vector3 velocity = default)
    {
        int n = (int)MathF.Round(settings.burst * amount);
        for (int k = 0; k < n; k++) Emit(at, scale, direction, velocity);
    }

    /// <summary>
    /// Emits along the way a source moved since the last call: <see cref="ParticleSettings.rate"/> per second and
    /// <see cref="ParticleSettings.perUnit"/> per unit travelled. The first call only marks the start.
    /// </summary>
    public void Stream(ref ParticleStream stream, Vector3 at, float dt, float scale = 1f, Vector3 direction = default)
    {
        if (!stream.started)
        {
            stream.started = true;
            stream.last = at;
            stream.owed = 0f;
            return;
        }
        float travelled = Vector3.Distance(stream.last, at);
        stream.owed += settings.rate * dt + settings.perUnit * travelled;
        int n = (int)stream.owed;
        stream.owed -= n;
        for (int k = 0; k < n; k++)
        {
            // spread along the way so a fast source leaves an even line, not clumps
            var p = Vector3.Lerp(stream.last, at, (k + 1f) / n);
            Emit(p, scale, direction, default);
        }
        stream.last = at;
    }

    public bool Emit(Vector3 at, float scale, Vector3 direction, Vector3 velocity)
    {
        if (!enabled || count >= capacity) return false;
        var s = settings;
        var r = _random;
        int i = count++;
        emitted++;
        var dir = r.InCone(direction.LengthSquared() > 1e-10f ? direction : s.direction, s.spread);
        _position[i] = at + (s.radius > 0f ? r.OnSphere() * (s.radius * scale * MathF.Sqrt(r.Next())) : Vector3.Zero);
        _velocity[i] = velocity + dir * (r.Range(s.speedMin, s.speedMax) * scale);
        _axis[i] = r.OnSphere();
        _age[i] = 0f;
        _life[i] = MathF.Max(1e-3f, r.Range(s.lifetimeMin, s.lifetimeMax));
        _size[i] = scale * (1f - s.sizeJitter * r.Next());
        _angle[i] = r.Range(0f, 360f);
        _spin[i] = r.Range(s.spinMin, s.spinMax) * (r.Next() < 0.5f ? -1f : 1f);
        _tint[i] = s.palette.Length > 0 ? s.palette[Math.Min((int)(r.Next() * s.palette.Length), s.palette.Length - 1)] : Color.white;
        return true;
    }

    /// <summary>Ages, moves and expires the particles.</summary>
    public void Simulate(float dt)
    {
        if (count == 0 || dt <= 0f) return;
        var s = settings;
        var pull = new Vector3(0f, -s.gravity * dt, 0f);
        float keep = MathF.Max(0f, 1f - s.drag * dt);
        for (int i = count - 1; i >= 0; i--)
        {
            float age = _age[i] + dt;
            if (age >= _life[i])
            {
                Remove(i);
                continue;
            }
            _age[i] = age;
            var v = (_velocity[i] + pull) * keep;
            _velocity[i] = v;
            _position[i] += v * dt;
            _angle[i] += _spin[i] * dt;
        }
    }

    private void Remove(int i)
    {
        int last = --count;
        if (i == last) return;
        _position[i] = _position[last];
        _velocity[i] = _velocity[last];
        _axis[i] = _axis[last];
        _age[i] = _age[last];
        _life[i] = _life[last];
        _size[i] = _size[last];
        _angle[i] = _angle[last];
        _spin[i] = _spin[last];
        _tint[i] = _tint[last];
    }

    public void Clear() => count = 0;

    /// <summary>Share of its life particle <paramref name="i"/> has lived, in [0, 1).</summary>
    public float LifeFraction(int i) => _age[i] / _life[i];

    public Vector3 Position(int i) => _position[i];

    public float Size(int i) => _size[i] * ParticleSettings.Curve(settings.sizeOverLife, LifeFraction(i));

    public Color Colour(int i) => ParticleSettings.Curve(settings.colorOverLife, LifeFraction(i)) * _tint[i];

    /// <summary>The particle's pose: a cube or ball of its size, turned about its own axis.</summary>
    public Matrix4x4 Pose(int i)
    {
        var turn = Quaternion.CreateFromAxisAngle(_axis[i], _angle[i] * MathUtil.Deg2Rad);
        return Matrix4x4.CreateScale(Size(i)) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(_position[i]);
    }
}

/// <summary>
/// The scene's particle layers. Its random stream is seeded from the runtime's seed, so the same run shows the same
/// sparks, and it never draws from the game's source. With <see cref="Runtime.simulateParticles"/> off (headless)
/// nothing is emitted.
/// </summary>
public sealed class ParticleWorld : ISceneService
{
    private readonly List<ParticleEmitter> _emitters = new();
    public ParticleRandom random { get; private set; } = new(0);
    private bool _enabled = true;
    public bool enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            foreach (var e in _emitters)
            {
                e.enabled = value;
                if (!value) e.Clear();
            }
        }
    }
    public IReadOnlyList<ParticleEmitter> emitters => _emitters;

    public void Attach(Scene scene)
    {
        random = new ParticleRandom(scene.runtime.seed);
        enabled = scene.runtime.simulateParticles;
    }

    public ParticleEmitter Add(ParticleSettings settings)
    {
        var e = new ParticleEmitter(settings, random) { enabled = _enabled };
        _emitters.Add(e);
        return e;
    }

    public int LiveCount()
    {
        int n = 0;
        foreach (var e in _emitters) n += e.count;
        return n;
    }

    public void Simulate(float dt)
    {
        if (!enabled) return;
        for (int k = 0; k < _emitters.Count; k++) _emitters[k].Simulate(dt);
    }
}

namespace Sawdust.Game.Npcs;

/// <summary>
/// A creature's walk, run, swim and idle, made from its model's parts by name: legs and feet ("LegL", "LegFR",
/// "FootR") swing in step, wings and flippers flap, arms swing against the legs, the head nods and looks about,
/// a tail wags and the body bobs. The cycles blend by how fast the creature really moves.
/// </summary>
public sealed class CreatureGait
{
    private enum Role { Leg, Wing, Arm, Head, Tail, Body }

    private readonly struct Limb(Transform t, Role role, float side, float phase)
    {
        public readonly Transform transform = t;
        public readonly Quaternion rest = t.localRotation;
        public readonly Vector3 restScale = t.localScale;
        public readonly Role role = role;
        /// <summary>-1 for the left, +1 for the right, 0 on the middle line.</summary>
        public readonly float side = side;
        /// <summary>Where in the stride the limb is, in radians.</summary>
        public readonly float phase = phase;
    }

    private readonly Transform _root;
    private readonly Limb[] _limbs;
    private readonly float _stride;
    private readonly bool _biped;
    private float _phase, _clock, _walk, _run, _swim, _hold;
    private Vector3 _last;
    private bool _hasLast;

    /// <summary>0 when standing, 1 in full stride.</summary>
    public float walk => _walk;
    /// <summary>How far the stride has turned into a run (fleeing).</summary>
    public float run => _run;
    public float phase => _phase;

    public CreatureGait(Transform modelRoot, float idleOffset)
    {
        _root = modelRoot;
        var limbs = new List<Limb>();
        float legLength = 0f;
        int legs = 0;
        foreach (var child in modelRoot.children)
        {
            var name = child.gameObject.name;
            var role = RoleOf(name);
            if (role == null) continue;
            float side = Side(name);
            float phase = role switch
            {
                // a trot: front left with back right
                Role.Leg when name.Length >= 2 && name[^2] is 'F' or 'B' => (name[^2] == 'F') == (side < 0) ? 0f : MathF.PI,
                Role.Leg => side < 0 ? 0f : MathF.PI,
                // arms swing against the leg of their own side
                Role.Arm => side < 0 ? MathF.PI : 0f,
                _ => 0f,
            };
            if (role == Role.Leg)
            {
                legs++;
                var renderer = child.gameObject.GetComponent<Engine.Rendering.MeshRenderer>();
                if (renderer?.mesh != null) legLength = MathF.Max(legLength, renderer.mesh.boundsMax.Y - renderer.mesh.boundsMin.Y);
            }
            limbs.Add(new Limb(child, role.Value, side, phase));
        }
        _limbs = limbs.ToArray();
        _biped = legs <= 2;
        // a stride is a little over two leg lengths: the feet keep up with the ground
        _stride = MathF.Max(0.12f, legLength * (_biped ? 2.4f : 2.8f));
        _clock = idleOffset;
    }

    private static Role? RoleOf(string name) =>
        name.StartsWith("Leg", StringComparison.Ordinal) || name.StartsWith("Foot", StringComparison.Ordinal) ? Role.Leg
        : name.StartsWith("Wing", StringComparison.Ordinal) || name.StartsWith("Flipper", StringComparison.Ordinal) ? Role.Wing
        : name.StartsWith("Arm", StringComparison.Ordinal) ? Role.Arm
        : name.StartsWith("Head", StringComparison.Ordinal) ? Role.Head
        : name.StartsWith("Tail", StringComparison.Ordinal) ? Role.Tail
        : name.StartsWith("Body", StringComparison.Ordinal) ? Role.Body
        : null;

    private static float Side(string name) => name.EndsWith('L') ? -1f : name.EndsWith('R') ? 1f : 0f;

    /// <summary>Leaves the body's turn alone for a while: a hit shakes it.</summary>
    public void HoldTurn(float seconds) => _hold = MathF.Max(_hold, seconds);

    /// <summary>One frame: <paramref name="position"/> is the creature's, so its real speed sets the stride.</summary>
    public void Step(float dt, Vector3 position, bool fleeing, bool swimming)
    {
        if (dt <= 0f) return;
        float speed = 0f;
        if (_hasLast)
        {
            var d = position - _last;
            speed = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt;
        }
        _last = position;
        _hasLast = true;
        float k = MathUtil.Clamp01(8f * dt);
        _walk += (MathUtil.Clamp01(speed / 0.6f) - _walk) * k;
        _run += ((fleeing ? 1f : 0f) - _run) * k;
        _swim += ((swimming ? 1f : 0f) - _swim) * k;
        // paddling keeps a beat of its own even when the water carries the creature along
        float rate = MathF.Max(speed / _stride, _swim * 1.6f) * MathF.Tau;
        _phase = (_phase + MathF.Min(rate, 30f) * dt) % MathF.Tau;
        _clock += dt;
        _hold -= dt;
        Pose();
    }

    /// <summary>Only the idle, slowly: for creatures far from the vehicle.</summary>
    public void Idle(float dt)
    {
        _walk = _run = 0f;
        _clock += dt;
        _hold -= dt;
        _hasLast = false;
        Pose();
    }

    private void Pose()
    {
        float gait = MathF.Max(_walk, _swim);
        float swing = gait * (1f - _swim) * (30f + 15f * _run) + _swim * 28f;
        float s = MathF.Sin(_phase);
        float idle = 1f - gait;
        foreach (var l in _limbs)
        {
            float sp = MathF.Sin(_phase + l.phase);
            Quaternion turn;
            switch (l.role)
            {
                case Role.Leg:
                    turn = Euler(swing * sp, 0, 0);
                    break;
                case Role.Arm:
                    turn = Euler(0.8f * swing * sp + idle * 3f * MathF.Sin(_clock * 1.7f), 0, l.side * (4f + 2f * MathF.Sin(_clock * 1.1f)));
                    break;
                case Role.Wing:
                {
                    // flaps while running and paddles while swimming; a twitch now and then at rest
                    float flap = (_run * gait * 40f + _swim * 25f) * (0.5f + 0.5f * MathF.Sin(2f * _phase))
                        + idle * 6f * MathF.Pow(MathF.Max(0f, MathF.Sin(_clock * 0.9f)), 8f);
                    turn = Euler(0, 0, l.side * flap);
                    break;
                }
                case Role.Head:
                    turn = Euler(gait * 6f * MathF.Sin(2f * _phase) + idle * 8f * MathF.Pow(MathF.Max(0f, MathF.Sin(_clock * 0.6f + 1f)), 6f),
                        idle * 22f * MathF.Sin(_clock * 0.45f), 0);
                    break;
                case Role.Tail:
                    turn = Euler(0, (10f + 20f * gait) * MathF.Sin(_clock * (2.5f + 7f * gait)), 0);
                    break;
                default: // the body breathes
                    l.transform.localScale = l.restScale * new Vector3(1f, 1f + idle * 0.025f * MathF.Sin(_clock * 2.2f), 1f);
                    continue;
            }
            l.transform.localRotation = l.rest * turn;
        }
        // the whole body: a bob on every step, a waddle for two legs, a forward lean when running
        float bob = gait * (1f - _swim) * (0.025f + 0.03f * _run) * MathF.Abs(s);
        float roll = _biped ? gait * (1f - _swim) * 5f * s : 0f;
        float lean = gait * (1f - _swim) * 8f * _run + _swim * (20f + 6f * MathF.Sin(2f * _phase));
        _root.localPosition = new Vector3(0, bob - _swim * 0.05f * MathF.Abs(s), 0);
        // a hit's shake owns the body's turn while it lasts
        if (_hold <= 0f) _root.localRotation = Euler(lean, 0, roll);
    }

    private static Quaternion Euler(float x, float y, float z) => MathUtil.FromEuler(x, y, z);
}

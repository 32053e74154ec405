/*
 * Keeps a body's settings and pending motion, and hands them to its Jitter body while one is
 * linked. The settings live in fields here so that they outlast the body: setters write through to
 * a linked body, and ApplyTo copies them onto one. Forces, torques and target poses gather between
 * fixed steps; PhysicsWorld calls PreStep before the Jitter step to turn them into velocities or
 * poses, then FinishMove after it when a kinematic move was set up. Impulses and velocity changes
 * act on the body at once.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sawdust.Engine;

/// <summary>
/// A body moved by the simulation (or, when kinematic, by the game). Colliders on its object and its children are its shape.
/// Drag is linear damping per second: each step v *= 1 / (1 + drag * dt). Enabling, disabling or deactivating the object
/// adds or removes the body; setting the transform teleports it.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = float.PositiveInfinity;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _continuous;
    private float _friction = 0.2f;
    private float _bounciness;
    private RigidbodyConstraints _constraints;
    /// <summary>
    /// Used only while there is no body: the getters and setters go to the body once it is linked,
    /// and ApplyTo copies these onto a new dynamic one.
    /// </summary>
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // applied at the next fixed step
    private Vector3 _force, _acceleration, _torque, _angularAcceleration;
    /// <summary>
    /// Separate flags, because any vector or rotation, zero included, is a valid target.
    /// </summary>
    private bool _hasMovePosition, _hasMoveRotation;
    private Vector3 _movePosition;
    private Quaternion _moveRotation = Quaternion.Identity;
    /// <summary>
    /// They overrule IsActive in IsSleeping until the next PreStep clears them. Wake and Sleep each
    /// reset the other's flag, so at most one is set.
    /// </summary>
    private bool _wakePending, _sleepPending;
    /// <summary>
    /// The inputs behind the body's current damping. NaN equals nothing, itself included, so the
    /// first comparison in PreStep always leads to a write.
    /// </summary>
    private float _dampDt, _dampDrag = float.NaN, _dampAngularDrag = float.NaN;

    /// <summary>
    /// Null while the object has no body in a world; members fall back to stored values or the
    /// transform, or do nothing.
    /// </summary>
    internal PhysicsBody? link;

    private RigidBody? Native => link?.body;

    public float mass
    {
        get => _mass;
        set
        {
            // Written as a negation so that NaN is refused along with zero and negatives.
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            _mass = value;
            if (link != null) link.world.UpdateMass(link);
        }
    }

    /// <summary>
    /// Negative drag becomes zero. Nothing is sent to the body here: PreStep notices the changed
    /// value and works out the damping again.
    /// </summary>
    public float drag { get => _drag; set => _drag = MathF.Max(0f, value); }
    public float angularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    /// <summary>The body's spin is held to this many radians per second at every step (no limit by default).</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            // Zero is allowed and stops all spin at each step.
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The spin limit must be zero or more.");
            _maxAngularVelocity = value;
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Native is { } b) b.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by the game (transform, <see cref="MovePosition"/>) and pushes dynamic bodies.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            // Setting the same value again must not run the switch in the world a second time.
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (link != null) link.world.SetKinematic(link, value);
        }
    }

    /// <summary>Continuous collision detection at all speeds; without it a body sweeps only while it is fast for its size.</summary>
    public bool continuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            // For an awake dynamic body PhysicsWorld decides this again before each step, so
            // turning it off here still lets a fast body sweep.
            if (Native is { } b) b.EnableCcd = value;
        }
    }

    public float friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            if (Native is { } b) b.Friction = _friction;
        }
    }

    public float bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            if (Native is { } b) b.Restitution = _bounciness;
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Native is { } b) b.AllowedMotion = AllowedMotion(value);
        }
    }

    public Vector3 velocity
    {
        get
        {
            var b = Native;
            if (b == null) return _velocity;
            // A sleeping body reads as still, whatever velocity Jitter keeps for it.
            return IsSleeping() ? Vector3.Zero : b.Velocity.V();
        }
        set
        {
            var b = Native;
            if (b == null) { _velocity = value; return; }
            // A kinematic body gets its velocity from MovePosition, so a value set here is dropped
            // without an error.
            if (b.MotionType != MotionType.Dynamic) return;
            // Frozen axes are zeroed before the value reaches the body: with X frozen, (3,1,0)
            // arrives as (0,1,0).
            b.Velocity = Mask(value, _constraints, linear: true).J();
            Wake(b);
        }
    }

    /// <summary>Radians per second around each world axis.</summary>
    public Vector3 angularVelocity
    {
        get
        {
            var b = Native;
            if (b == null) return _angularVelocity;
            return IsSleeping() ? Vector3.Zero : b.AngularVelocity.V();
        }
        set
        {
            var b = Native;
            if (b == null) { _angularVelocity = value; return; }
            if (b.MotionType != MotionType.Dynamic) return;
            b.AngularVelocity = Mask(value, _constraints, linear: false).J();
            Wake(b);
        }
    }

    /// <summary>The body's position; setting it teleports body and transform at once.</summary>
    public Vector3 position
    {
        get => Native is { } b ? b.Position.V() : transform.position;
        set
        {
            // Passes the current rotation along, since a teleport sets the whole pose; the
            // rotation setter does the same with the position.
            if (link != null) link.world.Teleport(link, value, rotation);
            else transform.position = value;
        }
    }

    public Quaternion rotation
    {
        get => Native is { } b ? b.Orientation.Q() : transform.rotation;
        set
        {
            // Normalised because the body needs a unit quaternion; a scaled one would not be a
            // pure rotation.
            if (link != null) link.world.Teleport(link, position, Quaternion.Normalize(value));
            else transform.rotation = value;
        }
    }

    /// <summary>
    /// The body's origin serves as its centre of mass, which is also the point AddForceAtPosition
    /// takes torque about.
    /// </summary>
    public Vector3 worldCenterOfMass => position;

    protected internal override void OnEnable() => gameObject.scene.services.Get<PhysicsWorld>().AddHost(this);

    protected internal override void OnDisable() => link?.world.RemoveHost(this);

    // ---- forces ---------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var b = Native;
        // Without a dynamic body the push is lost, unlike a velocity, which is stored for later.
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            // Force and Acceleration add up until PreStep multiplies them by the step length, so
            // several calls between steps combine.
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            // An impulse is divided by mass once, with no step length: (4,0,0) on a free body of
            // mass 2 adds 2 to its X velocity.
            case ForceMode.Impulse: b.Velocity += Scale(force.J(), b.Data.InverseMassVector); break;
            case ForceMode.VelocityChange: b.Velocity += Mask(force, _constraints, linear: true).J(); break;
        }
        // A queued force needs this too, since a sleeping body would not move when PreStep applies
        // it.
        Wake(b);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var b = Native;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            // The same impulse rule for spin, with the inverse inertia in place of the inverse
            // mass.
            case ForceMode.Impulse: b.AngularVelocity += InverseInertiaWorld(b, torque.J()); break;
            case ForceMode.VelocityChange: b.AngularVelocity += Mask(torque, _constraints, linear: false).J(); break;
        }
        Wake(b);
    }

    /// <summary>A force at a world point: the linear part as <see cref="AddForce"/>, plus the torque it makes about the centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        var b = Native;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        AddForce(force, mode);
        // The torque is arm cross force: a push of (0,10,0) one unit along X from the centre gives
        // (0,0,10). The mode goes to both halves, so they are applied at the same time.
        AddTorque(Vector3.Cross(point - b.Position.V(), force), mode);
    }

    /// <summary>Moves the body at the next step: a kinematic body sweeps there (pushing what it meets), a dynamic one teleports.</summary>
    public void MovePosition(Vector3 target)
    {
        if (link == null) { transform.position = target; return; }
        // Only the last target before a step counts; a later call replaces it.
        _movePosition = target;
        _hasMovePosition = true;
    }

    public void MoveRotation(Quaternion target)
    {
        if (link == null) { transform.rotation = target; return; }
        _moveRotation = Quaternion.Normalize(target);
        _hasMoveRotation = true;
    }

    // ---- sleep ----------------------------------------------------------

    public bool IsSleeping()
    {
        var b = Native;
        if (b == null || b.MotionType == MotionType.Static) return false;
        // Pending requests are looked at before IsActive, so a caller sees its own WakeUp or Sleep
        // straight away.
        if (_wakePending) return false;
        return _sleepPending || !b.IsActive;
    }

    public void WakeUp()
    {
        if (Native is { } b) Wake(b);
    }

    /// <summary>Stops the body and puts it to sleep at the next step.</summary>
    public void Sleep()
    {
        var b = Native;
        if (b == null) return;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        // Pushes gathered earlier would otherwise give the body speed again in the next PreStep.
        _force = _acceleration = _torque = _angularAcceleration = Vector3.Zero;
        _wakePending = false;
        _sleepPending = true;
        b.SetActivationState(false);
    }

    private void Wake(RigidBody b)
    {
        _sleepPending = false;
        if (b.IsActive) return;
        // From here IsSleeping answers false, whatever IsActive still says.
        _wakePending = true;
        b.SetActivationState(true);
    }

    // ---- the world's side ----------------------------------------------

    /// <summary>Copies the settings onto the body; a new body also starts with the velocities set while it had none.</summary>
    internal void ApplyTo(RigidBody b, bool isNew)
    {
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _continuous;
        b.Friction = _friction;
        b.Restitution = _bounciness;
        b.AllowedMotion = AllowedMotion(_constraints);
        // A kinematic body must not drift off with a stored velocity, so it starts without one.
        if (isNew && !_isKinematic)
        {
            b.Velocity = _velocity.J();
            b.AngularVelocity = _angularVelocity.J();
        }
        // The body may be new and lack the damping already worked out, so this forces PreStep to
        // write it even if drag and step length are unchanged.
        _dampDrag = _dampAngularDrag = float.NaN;
    }

    /// <summary>Forgets motion and pending pushes as the body leaves the world: it comes back at rest (a pooled item, say).</summary>
    internal void ClearState()
    {
        // Settings such as mass, drag and constraints are kept; only motion and requests are
        // dropped.
        _velocity = _angularVelocity = Vector3.Zero;
        _force = _acceleration = _torque = _angularAcceleration = Vector3.Zero;
        _hasMovePosition = _hasMoveRotation = _wakePending = _sleepPending = false;
    }

    /// <summary>Before a step: pending moves, forces and the damping for this step length. Returns true when a kinematic move was set up.</summary>
    internal bool PreStep(RigidBody b, float dt)
    {
        // IsSleeping goes by IsActive alone again from here.
        _wakePending = _sleepPending = false;
        bool kinematicMove = false;
        if (_hasMovePosition || _hasMoveRotation)
        {
            if (b.MotionType == MotionType.Dynamic)
            {
                // Done before the forces below, so a teleported dynamic body still receives its
                // pushes in the same step.
                if (_hasMovePosition) b.Position = _movePosition.J();
                if (_hasMoveRotation) b.Orientation = _moveRotation.J();
                _hasMovePosition = _hasMoveRotation = false;
            }
            else
            {
                // The speed that covers the gap in exactly one step: 0.1 units at dt 0.02 gives 5
                // units per second. Moving by velocity rather than by pose lets the solver push
                // what is in the way.
                if (_hasMovePosition) b.Velocity = ((_movePosition - b.Position.V()) / dt).J();
                if (_hasMoveRotation) b.AngularVelocity = AngularVelocityTowards(b.Orientation.Q(), _moveRotation, dt).J();
                if (!b.IsActive) b.SetActivationState(true);
                // The target flags stay set on purpose: FinishMove reads them after the step and
                // clears them.
                kinematicMove = true;
            }
        }
        if (b.MotionType != MotionType.Dynamic)
        {
            // Emptied so that pushes left from before a switch to kinematic do not fire when the
            // body turns dynamic again.
            _force = _acceleration = _torque = _angularAcceleration = Vector3.Zero;
            return kinematicMove;
        }
        if (_force != Vector3.Zero || _acceleration != Vector3.Zero)
        {
            // Adds (force / mass + acceleration) * dt: force 10 on mass 2 at dt 0.02 adds 0.1. The
            // acceleration skips mass, so frozen axes are masked out here.
            b.Velocity += (Scale(_force.J(), b.Data.InverseMassVector) + Mask(_acceleration, _constraints, linear: true).J()) * dt;
            _force = _acceleration = Vector3.Zero;
        }
        if (_torque != Vector3.Zero || _angularAcceleration != Vector3.Zero)
        {
            b.AngularVelocity += (InverseInertiaWorld(b, _torque.J()) + Mask(_angularAcceleration, _constraints, linear: false).J()) * dt;
            _torque = _angularAcceleration = Vector3.Zero;
        }
        // Comes after the torques so that their spin is limited too. Scaling the whole vector
        // keeps the axis: 14 under a limit of 7 is halved.
        if (_maxAngularVelocity < float.PositiveInfinity)
        {
            var w = b.AngularVelocity;
            float len = w.Length();
            if (len > _maxAngularVelocity) b.AngularVelocity = w * (_maxAngularVelocity / len);
        }
        if (dt != _dampDt || _drag != _dampDrag || _angularDrag != _dampAngularDrag)
        {
            _dampDt = dt;
            _dampDrag = _drag;
            _dampAngularDrag = _angularDrag;
            // Jitter takes the share of speed to lose, so the factor kept is subtracted from 1:
            // drag 1 at dt 0.25 keeps 0.8 and loses 0.2.
            b.Damping = (1f - 1f / (1f + _drag * dt), 1f - 1f / (1f + _angularDrag * dt));
        }
        return false;
    }

    /// <summary>After a kinematic move: land exactly on the target and stop.</summary>
    internal void FinishMove(RigidBody b)
    {
        // Writing the target removes any rounding left by the step. Without the stop below, the
        // body would carry on at the same speed in the next one.
        if (_hasMovePosition) b.Position = _movePosition.J();
        if (_hasMoveRotation) b.Orientation = _moveRotation.J();
        _hasMovePosition = _hasMoveRotation = false;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
    }

    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        // The rotation that, applied after from, gives to.
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negative are the same rotation; a positive W picks the shorter way
        // round, at most half a turn.
        if (d.W < 0) d = -d;
        // The sine of half the angle, which is also the length of the vector part. Near zero there
        // is no axis to divide out, so the answer is no spin.
        float s = MathF.Sqrt(MathF.Max(0f, 1f - d.W * d.W));
        if (s < 1e-6f) return Vector3.Zero;
        float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        // Unit axis times angle over time: a quarter turn about Y at dt 0.02 gives about 78.5
        // radians per second around Y.
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    private static JVector Scale(JVector v, JVector s) => new(v.X * s.X, v.Y * s.Y, v.Z * s.Z);

    /// <summary>
    /// Turns a world torque into a change of spin. The inertia is known in the body's own frame, so
    /// the torque is turned into that frame, scaled there and turned back; frozen world axes are
    /// zeroed last, as turning back can mix axes.
    /// </summary>
    private JVector InverseInertiaWorld(RigidBody b, JVector torque)
    {
        // I^-1 in world space = R * I_local^-1 * R^T
        var r = JMatrix.CreateFromQuaternion(b.Orientation);
        var local = JVector.TransposedTransform(torque, r);
        var inv = b.InverseInertia;
        var w = JVector.Transform(JVector.Transform(local, inv), r);
        return Mask(w.V(), _constraints, linear: false).J();
    }

    /// <summary>
    /// Zeroes the frozen axes of a world vector. Bits 2, 4 and 8 stand for linear X, Y and Z, and
    /// the same bits shifted by three (16, 32, 64) for rotation: a value of 4 clears Y of a
    /// velocity and leaves a spin alone.
    /// </summary>
    private static Vector3 Mask(Vector3 v, RigidbodyConstraints c, bool linear)
    {
        if (c == RigidbodyConstraints.None) return v;
        int shift = linear ? 0 : 3;
        if (((int)c & (2 << shift)) != 0) v.X = 0;
        if (((int)c & (4 << shift)) != 0) v.Y = 0;
        if (((int)c & (8 << shift)) != 0) v.Z = 0;
        return v;
    }

    /// <summary>
    /// Starts with every axis free and takes one away per flag, so combined constraints add up and
    /// None leaves all six. This limits the solver, while Mask limits the values this class writes
    /// itself.
    /// </summary>
    private static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}

using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pool.Engine;

/// <summary>
/// Puts an object under the physics: it moves by its velocities and is pushed by contacts. The body follows
/// the transform when game code moves the transform, and writes its pose to the transform after each step.
/// </summary>
public sealed class Rigidbody : Component
{
    float massValue = 1f;
    RigidbodyConstraints constraintsValue;
    bool kinematic;

    /// <summary>This body's record in the physics world; a copy gets its own in <see cref="ResetAfterClone"/>.</summary>
    internal BodyLink link;

    public Rigidbody() => link = new BodyLink(this);

    /// <summary>Linear drag: velocity shrinks by 1 / (1 + drag · dt) each step.</summary>
    public float drag;
    public float angularDrag;
    /// <summary>Largest angular speed (rad/s) the body may reach; enforced every step.</summary>
    public float maxAngularVelocity = 50f;

    float restSpeed = 0.005f, restSpin = 0.02f, restSeconds = 0.5f;

    /// <summary>Slower than this (units/s) ...</summary>
    public float RestSpeed => restSpeed;
    /// <summary>... and spinning slower than this (rad/s) ...</summary>
    public float RestSpin => restSpin;
    /// <summary>... for this long, and the body (with all it touches) falls asleep.</summary>
    public float RestSeconds => restSeconds;

    /// <summary>Sets when the body counts as at rest: see <see cref="RestSpeed"/>, <see cref="RestSpin"/>, <see cref="RestSeconds"/>.</summary>
    public void SetRest(float speed, float spin, float seconds)
    {
        restSpeed = MathF.Max(0f, speed);
        restSpin = MathF.Max(0f, spin);
        restSeconds = MathF.Max(0f, seconds);
        if (link.body is { } b) PhysicsWorld.ApplyRest(this, b);
    }

    public float mass
    {
        get => massValue;
        set
        {
            massValue = MathF.Max(value, 1e-6f);
            if (link.body is not null) PhysicsWorld.UpdateMass(link);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set
        {
            constraintsValue = value;
            if (link.body is not { } b) return;
            link.heldPos = b.Position.V();
            b.AllowedMotion = Axes(value);
        }
    }

    /// <summary>A kinematic body is moved only by game code and pushes dynamic bodies without being pushed.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            kinematic = value;
            if (link.body is not null) PhysicsWorld.UpdateMass(link);
        }
    }

    /// <summary>World linear velocity.</summary>
    public Vector3 velocity
    {
        get => link.body is { } b ? b.Velocity.V() : link.pendingVelocity;
        set
        {
            var v = MaskLinear(Finite(value));
            if (link.body is { } b) { b.Velocity = v.J(); Wake(b); }
            else link.pendingVelocity = v;
        }
    }

    /// <summary>World angular velocity in rad/s.</summary>
    public Vector3 angularVelocity
    {
        get => link.body is { } b ? b.AngularVelocity.V() : link.pendingAngular;
        set
        {
            var w = MaskAngular(Finite(value));
            if (link.body is { } b) { b.AngularVelocity = w.J(); Wake(b); }
            else link.pendingAngular = w;
        }
    }

    /// <summary>Position of the body; writing it teleports the body and its transform.</summary>
    public Vector3 position
    {
        get => link.body is { } b ? b.Position.V() : transform.position;
        set
        {
            transform.position = value;
            if (link.body is { } b) { PhysicsWorld.Teleport(link, b); Wake(b); }
        }
    }

    /// <summary>Orientation of the body; writing it turns the body and its transform at once.</summary>
    public Quaternion rotation
    {
        get => link.body is { } b ? b.Orientation.Q() : transform.rotation;
        set
        {
            transform.rotation = value;
            if (link.body is { } b) { PhysicsWorld.Teleport(link, b); Wake(b); }
        }
    }

    /// <summary>Kinematic bodies travel to the point during the next step; others are put there at once.</summary>
    public void MovePosition(Vector3 target)
    {
        if (kinematic && link.body is not null) link.moveTarget = target;
        else position = target;
    }

    /// <summary>Stops the body and lets it rest until something touches it or it is woken.</summary>
    public void Sleep()
    {
        link.pendingVelocity = link.pendingAngular = Vector3.Zero;
        link.forceSum = link.torqueSum = Vector3.Zero;
        if (link.body is not { } b) return;
        if (link.sleepAsked && !b.IsActive) return; // already at rest: nothing to stop or settle
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        // Settled first: moving the library's body wakes it, which would undo the sleep asked for below.
        Physics.World.Settle(this);
        b.SetActivationState(false);
        link.sleepAsked = true;
        link.wakePending = false;
    }

    public void WakeUp()
    {
        if (link.body is { } b) Wake(b);
    }

    /// <summary>A force, torque or impulse waits for the next step (a strike just made): the body is about to move.</summary>
    public bool HasPendingForce => link.forceSum != Vector3.Zero || link.torqueSum != Vector3.Zero;

    public bool IsSleeping() => link.body is { } b && (link.sleepAsked || (!b.IsActive && !link.wakePending));

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !JitterMath.Finite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: link.forceSum += force; WakeUp(); break;
            case ForceMode.Acceleration: link.forceSum += force * massValue; WakeUp(); break;
            case ForceMode.Impulse when link.body is { } b: Wake(b); b.ApplyImpulse(force.J()); break;
            case ForceMode.Impulse: velocity += force / massValue; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !JitterMath.Finite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: link.torqueSum += torque; WakeUp(); break;
            case ForceMode.Acceleration: link.torqueSum += Inertia(torque); WakeUp(); break;
            case ForceMode.Impulse: angularVelocity += InverseInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
    }

    /// <summary>A force at a point in the world: it pushes the body and, off the centre, spins it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !JitterMath.Finite(force) || !JitterMath.Finite(worldPoint)) return;
        if (mode == ForceMode.Impulse && link.body is { } b)
        {
            // the library's own impulse at a point: its inverse mass and world inverse inertia already leave
            // the frozen axes out
            Wake(b);
            b.ApplyImpulse(force.J(), worldPoint.J());
            return;
        }
        var r = worldPoint - position;
        AddForce(force, mode);
        var torque = Vector3.Cross(r, force);
        switch (mode)
        {
            case ForceMode.VelocityChange: AddTorque(torque * massValue, ForceMode.Impulse); break;
            case ForceMode.Acceleration: AddTorque(torque * massValue, ForceMode.Force); break;
            default: AddTorque(torque, mode); break;
        }
    }

    /// <summary>World inverse inertia applied to a vector: R · I⁻¹ · Rᵀ · t.</summary>
    internal Vector3 InverseInertia(Vector3 t)
    {
        if (link.body is not { } b) return t / massValue;
        var q = b.Orientation.Q();
        var local = MatchMath.Rotate(t, Quaternion.Conjugate(q));
        var m = b.InverseInertia;
        var r = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M12 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M13 * local.X + m.M23 * local.Y + m.M33 * local.Z);
        return MaskAngular(MatchMath.Rotate(r, q));
    }

    Vector3 Inertia(Vector3 a)
    {
        // only needed for angular accelerations: solve I⁻¹ x = a for the diagonal case bodies use here
        var unit = InverseInertia(Vector3.One);
        return new Vector3(Div(a.X, unit.X), Div(a.Y, unit.Y), Div(a.Z, unit.Z));
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal Vector3 MaskLinear(Vector3 v)
    {
        if ((constraintsValue & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((constraintsValue & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((constraintsValue & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 w)
    {
        if ((constraintsValue & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((constraintsValue & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((constraintsValue & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    internal static MotionAxes Axes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    static Vector3 Finite(Vector3 v) => JitterMath.Finite(v) ? v : Vector3.Zero;

    void Wake(RigidBody b)
    {
        link.sleepAsked = false;
        if (!b.IsActive)
        {
            link.wakePending = true;
            b.SetActivationState(true);
            Physics.World.NoteWake();
        }
        else PhysicsWorld.KeepAwake(b);
    }

    /// <summary>Takes part in the world now: on an active object, not destroyed.</summary>
    internal bool Live => !destroyed && owner is { activeInHierarchy: true, IsTemplate: false };

    internal override void OnAttached()
    {
        if (owner is { IsTemplate: false }) Physics.World.Add(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active && link.registered) Physics.CurrentWorld?.Enliven(link);
    }

    internal override void OnDestroyInternal() => Physics.CurrentWorld?.Remove(this);

    internal override void ResetAfterClone() => link = link.ForCopy(this);
}

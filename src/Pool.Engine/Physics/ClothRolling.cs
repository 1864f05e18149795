using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Dynamics;

namespace Pool.Engine;

/// <summary>
/// A sphere rolling on a flat cloth under it (the cloth lies at +radius along z from the centre). Put it next
/// to a <see cref="Rigidbody"/> and a <see cref="SphereCollider"/>. Every physics step the cloth's friction acts
/// at the contact point: while the ball slides it opposes the slip (v + ω × r), changing both the speed and
/// the spin of a solid sphere until the ball rolls; a rolling ball is then slowed evenly by the rolling
/// resistance until it stops, and spin about the table normal dies away. It never adds energy. It acts only
/// while the ball is held in the table's plane (position z frozen): a ball set free has left the cloth and
/// falls along +z under the same gravity.
/// </summary>
public sealed class ClothRolling : Component
{
    /// <summary>Friction coefficient while the ball slides over the cloth.</summary>
    public float slidingFriction = 0.2f;
    /// <summary>Rolling resistance coefficient: a rolling ball slows by this times gravity.</summary>
    public float rollingFriction = 0.01f;
    /// <summary>Spin about the table normal slows by this times gravity over the radius (rad/s²).</summary>
    public float spinFriction = 0.025f;
    /// <summary>Gravity in length units per s² (the table sets its own: 9.81 m/s² in its units).</summary>
    public float gravity = 9.81f;

    Rigidbody? rb;
    SphereCollider? sphere;

    internal override void OnAttached()
    {
        if (owner is { IsTemplate: false }) Physics.World.Add(this);
    }

    internal override void OnDestroyInternal() => Physics.CurrentWorld?.Remove(this);

    internal override void ResetAfterClone() { rb = null; sphere = null; }

    // what the cloth acts on during the current step: read once before the step's solves
    RigidBody? body;
    float radius;
    bool free;

    /// <summary>Reads what the coming step needs; false when the cloth has nothing to act on in it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool Prepare()
    {
        body = null;
        if (destroyed || owner is not { activeInHierarchy: true }) return false;
        rb ??= GetComponent<Rigidbody>();
        sphere ??= GetComponent<SphereCollider>();
        if (rb?.link.body is not { MotionType: MotionType.Dynamic } b || sphere is null || !sphere.enabled) return false;
        // Only a ball held in the table's plane is on the cloth; one set free (dropping into a pocket) has left
        // it and falls, away from the viewer, into whatever catches it.
        free = (rb.constraints & RigidbodyConstraints.FreezePositionZ) == 0;
        radius = sphere.WorldRadius;
        if (!free && !(radius > 0f)) return false;
        body = b;
        return true;
    }

    /// <summary>One solve's worth of the cloth's friction (or of the fall, for a ball off the cloth), after <see cref="Prepare"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Apply(float dt)
    {
        if (body is not { IsActive: true } b) return; // a body asleep at the start may be woken during the step
        if (free)
        {
            b.Velocity = (b.Velocity.V() + new Vector3(0, 0, MathF.Max(0f, gravity) * dt)).J();
            return;
        }
        float r = radius;
        var v0 = b.Velocity.V();
        var w0 = b.AngularVelocity.V();
        var v = v0 with { Z = 0f };
        var w = w0;
        float g = MathF.Max(0f, gravity);

        // slip of the contact point (0, 0, r) over the cloth: v + ω × r
        var slip = new Vector2(v.X + w.Y * r, v.Y - w.X * r);
        float slipSpeed = slip.Length();
        float slide = MathF.Max(0f, slidingFriction) * g * dt;
        if (slipSpeed > 1e-6f)
        {
            // sliding: without friction the ball slides on as it is
            // an impulse J (per unit mass) at the contact changes the slip by 7/2 J for a solid sphere
            var j = slipSpeed <= 3.5f * slide ? -slip / 3.5f : slide > 0f ? -slip / slipSpeed * slide : Vector2.Zero;
            v.X += j.X;
            v.Y += j.Y;
            w.X += -2.5f * j.Y / r;
            w.Y += 2.5f * j.X / r;
        }
        else
        {
            float speed = new Vector2(v.X, v.Y).Length();
            float slow = MathF.Max(0f, rollingFriction) * g * dt;
            float k = speed > slow ? (speed - slow) / speed : 0f;
            v.X *= k;
            v.Y *= k;
            w.X = v.Y / r;
            w.Y = -v.X / r;
        }
        float spinSlow = MathF.Max(0f, spinFriction) * g / r * dt;
        w.Z = MathF.Abs(w.Z) > spinSlow ? w.Z - MathF.CopySign(spinSlow, w.Z) : 0f;

        if (v != v0) b.Velocity = v.J();
        if (w != w0) b.AngularVelocity = w.J();
    }
}

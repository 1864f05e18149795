using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pool.Engine;

/// <summary>
/// How long, from the start of a step, nothing can begin to touch anything else: until then a look for new
/// contacts would find none. Pairs are taken along straight paths at their relative velocity (bounded from above:
/// the whole relative speed, and a turning body's reach); a pair drawing apart, or already touching without
/// pressing on, can only part, so it asks for nothing. Within <c>margin</c> of each other, two things that close
/// at all count as meeting at once. Colliders other than spheres are taken at their bounding sphere when they
/// move, at their exact shape when they rest. The order of the colliders does not change the answer.
/// </summary>
internal sealed class LookPlanner
{
    struct Mover
    {
        public RigidBody host;
        public Vector3 centre, velocity;
        public float radius, spin, speed;
        public int layer;
        public bool trigger;
    }

    struct Still
    {
        public Collider collider;
        public JBoundingBox box;
        public Vector3 centre, half;
        public Quaternion rotation;
        public float radius;
        public bool sphere;
    }

    Mover[] movers = new Mover[32];
    Still[] stills = new Still[64];
    int moverCount, stillCount;
    // the static colliders lead the stills and are read again only after the world says they changed
    int staticCount;
    bool staticsKnown;

    /// <summary>A static collider was built, dropped, moved or filed anew: read them all again before the next step.</summary>
    public void StaticsChanged() => staticsKnown = false;

    /// <summary>
    /// The time from now before which no pair can start to touch, within the coming <paramref name="dt"/>;
    /// <see cref="float.PositiveInfinity"/> when none can within it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float QuietTime(IReadOnlyList<Collider> colliders, float dt, float margin)
    {
        Gather(colliders);
        float quiet = float.PositiveInfinity;
        for (int i = 0; i < moverCount; i++)
        {
            ref var a = ref movers[i];
            for (int j = i + 1; j < moverCount; j++)
            {
                ref var b = ref movers[j];
                if (b.host == a.host || Physics.GetIgnoreLayerCollision(a.layer, b.layer)) continue;
                var u = b.velocity - a.velocity;
                float rel = u.Length() + a.spin + b.spin;
                quiet = MathF.Min(quiet, Meets(b.centre - a.centre, u, a.radius + b.radius, rel, a.spin + b.spin > 0f, a.trigger || b.trigger, dt, margin));
                if (quiet <= 0f) return 0f;
            }
            float reach = a.radius + a.speed * dt + margin;
            for (int k = 0; k < stillCount; k++)
            {
                ref var s = ref stills[k];
                if (Outside(s.box, a.centre, reach)) continue;
                var c = s.collider;
                if (Physics.GetIgnoreLayerCollision(a.layer, c.gameObject.layer)) continue;
                bool trigger = a.trigger || c.isTrigger;
                float t = s.sphere
                    ? Meets(s.centre - a.centre, -a.velocity, a.radius + s.radius, a.speed, a.spin > 0f, trigger, dt, margin)
                    : MeetsBox(in s, in a, trigger, dt, margin);
                quiet = MathF.Min(quiet, t);
                if (quiet <= 0f) return 0f;
            }
        }
        return quiet;
    }

    /// <summary>
    /// When two spheres <paramref name="d"/> apart (centre to centre), the second moving at <paramref name="u"/>
    /// relative to the first (at most <paramref name="rel"/> in all), may first come within the margin of touching.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Meets(Vector3 d, Vector3 u, float radii, float rel, bool turning, bool trigger, float dt, float margin)
    {
        float gap = d.Length() - radii;
        return Closes(gap, turning || -Vector3.Dot(d, u) > 0f, rel, trigger, dt, margin);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float MeetsBox(in Still s, in Mover a, bool trigger, float dt, float margin)
    {
        var inv = Quaternion.Conjugate(s.rotation);
        var local = MatchMath.Rotate(a.centre - s.centre, inv);
        var d = local - Vector3.Clamp(local, -s.half, s.half);
        float dist = d.Length();
        if (dist < 1e-6f) return trigger ? float.PositiveInfinity : 0f; // the centre is inside the box
        // the distance to a convex shape along a straight path grows from the moment it starts to grow
        bool closing = a.spin > 0f || Vector3.Dot(d, MatchMath.Rotate(a.velocity, inv)) < 0f;
        return Closes(dist - a.radius, closing, a.speed, trigger, dt, margin);
    }

    /// <summary>
    /// A pair <paramref name="gap"/> apart that closes (or not) at up to <paramref name="rel"/>: the time it may come
    /// within the margin, infinite when not within <paramref name="dt"/>. Touching without pressing on asks for nothing,
    /// and inside a trigger nothing does: those only part.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Closes(float gap, bool closing, float rel, bool trigger, float dt, float margin)
    {
        if (!closing || (gap <= 0f && trigger)) return float.PositiveInfinity;
        if (gap <= margin) return 0f;
        float t = (gap - margin) / rel;
        return t < dt ? t : float.PositiveInfinity;
    }

    static bool Outside(in JBoundingBox box, Vector3 c, float reach)
        => c.X + reach < box.Min.X || c.X - reach > box.Max.X
        || c.Y + reach < box.Min.Y || c.Y - reach > box.Max.Y
        || c.Z + reach < box.Min.Z || c.Z - reach > box.Max.Z;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Gather(IReadOnlyList<Collider> colliders)
    {
        if (!staticsKnown)
        {
            stillCount = 0;
            for (int i = 0; i < colliders.Count; i++)
            {
                var link = colliders[i].link;
                if (link.shape is not null && link.hostLink is null && link.host is not null) AddStill(colliders[i], link.host);
            }
            staticCount = stillCount;
            staticsKnown = true;
        }
        moverCount = 0;
        stillCount = staticCount;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var link = c.link;
            if (link.hostLink is null || link.shape is null || link.host is not { } host) continue; // static, or not in the world now
            // a body woken since the last step is still asleep in the library, which wakes it during the step
            bool awake = host.IsActive || link.hostLink.wakePending;
            if (!awake || host.MotionType == MotionType.Static) { AddStill(c, host); continue; }
            if (moverCount == movers.Length) Array.Resize(ref movers, moverCount * 2);
            ref var m = ref movers[moverCount++];
            bool sphere = c is SphereCollider;
            var p = host.Position.V();
            var offset = link.builtOffset;
            m.host = host;
            m.velocity = host.Velocity.V();
            float radius = sphere ? link.builtSize.X : 0.5f * link.builtSize.Length();
            // turning carries a sphere off its centre, or any other shape's corners, faster than the body moves
            float arm = offset.Length() + (sphere ? 0f : radius);
            m.centre = sphere && offset != Vector3.Zero ? p + MatchMath.Rotate(offset, host.Orientation.Q()) : p;
            m.radius = sphere ? radius : arm;
            m.spin = arm > 0f ? host.AngularVelocity.V().Length() * arm : 0f;
            m.speed = m.velocity.Length() + m.spin;
            m.layer = c.gameObject.layer;
            m.trigger = c.isTrigger;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddStill(Collider c, RigidBody host)
    {
        var link = c.link;
        if (stillCount == stills.Length) Array.Resize(ref stills, stillCount * 2);
        ref var s = ref stills[stillCount++];
        bool sphere = c is SphereCollider;
        var q = host.Orientation.Q();
        var offset = link.builtOffset;
        s.collider = c;
        s.box = link.shape!.WorldBoundingBox;
        s.centre = offset == Vector3.Zero ? host.Position.V() : host.Position.V() + MatchMath.Rotate(offset, q);
        s.rotation = q;
        s.sphere = sphere;
        s.radius = sphere ? link.builtSize.X : 0f;
        s.half = sphere ? default : 0.5f * link.builtSize;
    }
}

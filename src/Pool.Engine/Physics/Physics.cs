using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// The physics world of the runtime: made on first use, stepped once per fixed step in
/// <see cref="substeps"/> smaller steps, dropped when the runtime is reset. Also the collision matrix
/// of layers and the ray and sphere casts.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~0;

    /// <summary>Small steps per fixed step (the most, when <see cref="substepTravel"/> is set). Contacts are looked for once in each.</summary>
    public static int substeps = 4;

    /// <summary>
    /// When above 0, a fixed step is cut into only as many small steps (up to <see cref="substeps"/>) as keep the
    /// fastest body from moving further than this in one: a quiet table costs one, a hard shot several.
    /// </summary>
    public static float substepTravel;

    /// <summary>With <see cref="substepTravel"/> set, the fewest small steps a fixed step is cut into while anything moves.</summary>
    public static int minSubsteps = 1;

    /// <summary>Solver substeps inside each of the <see cref="substeps"/>: contacts are found once per step and solved this many times.</summary>
    public static int solverSubsteps = 2;

    /// <summary>Contact solver passes per small step.</summary>
    public static int solverIterations = 6;

    /// <summary>Bodies that meet slower than this (units/s along the contact normal) do not bounce off each other.</summary>
    public static float bounceThreshold = 0.02f;

    // bit b of ignored[a] set: layers a and b do not collide (kept across resets, like project settings)
    static readonly int[] ignored = new int[32];
    static PhysicsWorld? world;

    static Physics() => Runtime.Resetting += Drop;

    internal static PhysicsWorld? CurrentWorld => world;

    internal static PhysicsWorld World
    {
        get
        {
            if (world is not null) return world;
            world = new PhysicsWorld();
            Runtime.FixedStepped += Step;
            PhysicsPicker.Install();
            return world;
        }
    }

    static void Drop()
    {
        world?.Dispose();
        world = null;
        Runtime.FixedStepped -= Step;
    }

    static void Step(float dt) => world?.Step(dt, substeps, solverIterations, solverSubsteps);

    /// <summary>
    /// Every live body sleeps (or is kinematic) and nothing waits to wake one: a step now would change nothing
    /// (a replay jumps over such steps). True with no world.
    /// </summary>
    public static bool IsAtRest => world is null || world.SettledForGood;

    /// <summary>Runs one step of <paramref name="dt"/> seconds (in <see cref="substeps"/> parts) now.</summary>
    public static void Simulate(float dt) => World.Step(dt, substeps, solverIterations, solverSubsteps);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        int was = ignored[layer1];
        if (ignore) { ignored[layer1] |= 1 << layer2; ignored[layer2] |= 1 << layer1; }
        else { ignored[layer1] &= ~(1 << layer2); ignored[layer2] &= ~(1 << layer1); }
        if (ignored[layer1] != was) layerMatrixVersion++;
    }

    /// <summary>Counts the changes to the collision matrix: the world sorts its candidate pairs by it.</summary>
    internal static int layerMatrixVersion;

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && (ignored[layer1] & (1 << layer2)) != 0;

    /// <summary>The layers that colliders on <paramref name="layer"/> collide with, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? ~ignored[layer] : 0;

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and reports the first
    /// collider it touches. The distance is how far the centre travels to the moment of touching, exact for
    /// spheres and boxes. A collider the sphere already touches or overlaps at the origin is hit at distance 0
    /// only when the direction heads into it (against its outward normal at the origin); aimed along it or away,
    /// it is passed over and the cast reports what lies further on. Leave a caster's own collider out with the
    /// layer mask.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Cast(origin, MathF.Max(0f, radius), direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Casts a ray and reports the nearest collider it hits. One that contains the origin is hit at distance 0
    /// when the ray heads inwards from its nearest face (or point); a ray on its way out of it passes it over.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Cast(origin, 0f, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Cast(origin, 0f, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider that overlaps or touches the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var found = new List<Collider>();
        if (world is null || !JitterMath.Finite(position) || !float.IsFinite(radius)) return found.ToArray();
        float r = MathF.Max(0f, radius);
        foreach (var c in world.Colliders)
            if (Wanted(c, layerMask, queryTriggerInteraction) && Overlaps(c, position, r)) found.Add(c);
        return found.ToArray();
    }

    /// <summary>The sphere at <paramref name="p"/> reaches the collider (touching counts), by the same measure the casts use.</summary>
    static bool Overlaps(Collider c, Vector3 p, float r)
    {
        switch (c)
        {
            case SphereCollider s:
            {
                float reach = s.WorldRadius + r;
                return Vector3.DistanceSquared(p, s.WorldCenter) <= reach * reach;
            }
            case BoxCollider b:
            {
                var local = MatchMath.Rotate(p - b.WorldCenter, Quaternion.Conjugate(b.transform.rotation));
                var h = b.WorldSize * 0.5f;
                return Vector3.DistanceSquared(local, Vector3.Clamp(local, -h, h)) <= r * r;
            }
            default:
                return c.Cast(p, Vector3.UnitX, r, out float t, out _) && t == 0f;
        }
    }

    static bool Cast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        float len = direction.Length();
        if (world is null || !(len > 0f) || !JitterMath.Finite(origin) || !float.IsFinite(radius)) return false;
        var d = direction / len;
        float best = maxDistance;
        bool any = false;
        // a cast of bounded length passes over whatever lies clear of the box around its whole path
        bool bounded = float.IsFinite(maxDistance);
        Vector3 lo = default, hi = default;
        if (bounded)
        {
            var end = origin + d * MathF.Max(0f, maxDistance);
            var grow = new Vector3(radius + 1e-4f);
            lo = Vector3.Min(origin, end) - grow;
            hi = Vector3.Max(origin, end) + grow;
        }
        foreach (var c in world.Colliders)
        {
            if (!Wanted(c, layerMask, q)) continue;
            if (bounded && world.ClearOf(c, lo, hi)) continue;
            if (!c.Cast(origin, d, radius, out float t, out var n) || t > best) continue;
            // Distance 0 is a start in contact, and n the outward normal there: a cast along the surface or
            // away from it leaves this collider behind (the shapes are convex), so it cannot be the first hit.
            if (t == 0f && Vector3.Dot(d, n) >= 0f) continue;
            if (any && t == best) continue;
            best = t;
            any = true;
            hit = new RaycastHit { distance = t, normal = n, point = origin + d * t - n * radius, collider = c };
        }
        return any;
    }

    static bool Wanted(Collider c, int layerMask, QueryTriggerInteraction q)
        => c.owner is { } go && (layerMask & (1 << go.layer)) != 0 && c.Live && !(c.isTrigger && q == QueryTriggerInteraction.Ignore);
}

using System.Runtime.CompilerServices;
using System.Reflection;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pool.Engine;

/// <summary>
/// The physics library's world and everything we keep beside it: which shape belongs to which collider,
/// the contact pairs and trigger overlaps, and the events gathered during a step. One thread.
/// </summary>
internal sealed class PhysicsWorld : INarrowPhaseFilter, IBroadPhaseFilter
{
    readonly World world = new();
    readonly List<Collider> colliders = new();
    readonly List<BodyLink> bodies = new();
    readonly List<ClothRolling> cloths = new();
    readonly List<ClothRolling> clothsNow = new(); // the cloths with something to act on in the current step
    readonly Dictionary<Arbiter, (Collider a, Collider b)> pairs = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<(Collider, Collider)> triggerSeen = new();
    readonly HashSet<(Collider, Collider)> triggerOverlaps = new();
    readonly List<(Collider, Collider)> scratchPairs = new();
    List<ContactEvent> events = new();
    List<ContactEvent> delivering = new();
    readonly List<Component> recipients = new();
    readonly Action<Arbiter> onBegin, onEnd;
    readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> treeFilter;
    int matrixSeen;
    /// <summary>Counts bodies registered, removed, made and dropped: a collider looks its carrier up again after each.</summary>
    int bodyVersion;

    // the contacts the narrow phase let through in this library step, by the pair of shape ids the library
    // keys its arbiters with: the begin callbacks that follow read theirs here, whatever order they come in
    readonly Dictionary<(ulong, ulong), (Collider a, Collider b, Vector3 point, Vector3 normal)> made = new();
    float substepDt = 0.0025f;

    public PhysicsWorld()
    {
        world.Gravity = JVector.Zero;
        world.SubstepCount = 1;
        ShrinkPairTable(world);
        world.PreSubStep += t => BeforeSubstep(t.SubstepDt);
        world.PostSubStep += t => AfterSubstep(t.SubstepDt);
        // Contacts are solved island by island in the order of their shape ids. The regular mode solves them
        // in the order the library found them, which follows a hash seeded afresh in every process: the same
        // shot would then play out differently from one run of the game to the next.
        world.SolveMode = SolveMode.Deterministic;
        world.NarrowPhaseFilter = this;
        world.BroadPhaseFilter = this;
        // The library re-files one shape of its tree on every step to keep the tree well balanced. A table is a
        // few dozen shapes that hardly change: that upkeep cost more than all the queries it could speed up.
        world.DynamicTree.EnableAutomaticOptimization = false;
        treeFilter = TreeFilter;
        world.DynamicTree.Filter = treeFilter;
        matrixSeen = Physics.layerMatrixVersion;
        onBegin = OnBegin;
        onEnd = OnEnd;
    }

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>The library's world, for tests and measurements that look inside it.</summary>
    internal World Library => world;

    // ---- registration ----

    public void Add(Collider c)
    {
        if (c.link.registered) return;
        c.link.registered = true;
        colliders.Add(c);
        if (c.attachedRigidbody?.link.body is not null) SyncCollider(c);
    }

    /// <summary>Takes a body into the world; a live one gets its library body now.</summary>
    public void Add(Rigidbody rb)
    {
        var link = rb.link;
        if (link.registered) return;
        link.registered = true;
        bodies.Add(link);
        bodyVersion++;
        Enliven(link);
    }

    /// <summary>Gives a registered body that has come alive its library body.</summary>
    internal void Enliven(BodyLink link)
    {
        if (link.body is null && link.registered && link.owner.Live) CreateBody(link);
    }

    public void Add(ClothRolling c) { if (!cloths.Contains(c)) cloths.Add(c); }
    public void Remove(ClothRolling c) => cloths.Remove(c);

    public void Remove(Collider c)
    {
        DropShape(c.link);
        if (colliders.Remove(c)) c.link.registered = false;
    }

    public void Remove(Rigidbody rb)
    {
        var link = rb.link;
        DropBody(link);
        if (bodies.Remove(link)) link.registered = false;
        bodyVersion++;
    }

    RigidBody CreateBody(BodyLink link)
    {
        var rb = link.owner;
        var b = world.CreateRigidBody();
        bodyVersion++;
        b.Tag = rb;
        b.Damping = (0f, 0f);
        b.AffectedByGravity = false;
        b.EnableCcd = false;
        ApplyRest(rb, b);
        b.Position = rb.transform.position.J();
        b.Orientation = rb.transform.rotation.J();
        b.BeginCollide += onBegin;
        b.EndCollide += onEnd;
        link.body = b;
        link.lastPos = rb.transform.position;
        link.lastRot = rb.transform.rotation;
        link.lastStamp = rb.transform.ChainStamp;
        link.heldPos = link.lastPos;
        UpdateMass(link);
        b.AllowedMotion = Rigidbody.Axes(rb.constraints);
        var (v, w) = link.TakePending();
        b.Velocity = rb.MaskLinear(v).J();
        b.AngularVelocity = rb.MaskAngular(w).J();
        foreach (var c in rb.gameObject.GetComponents<Collider>())
            if (c.link.registered) SyncCollider(c); // the shapes go on the body now, so its inertia is right at once
        return b;
    }

    internal static void ApplyRest(Rigidbody rb, RigidBody b)
    {
        b.DeactivationThreshold = (rb.RestSpin, rb.RestSpeed);
        b.DeactivationTime = TimeSpan.FromSeconds(rb.RestSeconds);
    }

    public static void UpdateMass(BodyLink link)
    {
        if (link.body is not { } b) return;
        b.MotionType = link.owner.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.SetMassInertia(link.owner.mass);
    }

    public static void Teleport(BodyLink link, RigidBody b)
    {
        var t = link.owner.transform;
        b.Position = t.position.J();
        b.Orientation = t.rotation.J();
        link.lastPos = t.position;
        link.lastRot = t.rotation;
        link.lastStamp = t.ChainStamp;
        link.heldPos = link.lastPos;
    }

    void DropBody(BodyLink link)
    {
        if (link.body is not { } b) return;
        foreach (var c in colliders)
            if (c.link.host == b) DropShape(c.link);
        b.BeginCollide -= onBegin;
        b.EndCollide -= onEnd;
        world.Remove(b);
        link.body = null;
        bodyVersion++;
    }

    void DropShape(ShapeLink link)
    {
        if (link.shape is not { } s || link.host is not { } host) { link.shape = null; link.host = null; return; }
        EndPairsOf(link.owner);
        if (link.hostLink is null) planner.StaticsChanged();
        if (link.hostLink is not { } carrier) world.Remove(host); // a static collider owns its body
        else
        {
            host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (carrier.body == host) UpdateMass(carrier);
        }
        link.Clear();
    }

    /// <summary>Ends the contacts and overlaps a collider had when it leaves the world.</summary>
    void EndPairsOf(Collider c)
    {
        int first = events.Count;
        EndPairsFound(c);
        InCanonicalOrder(first);
    }

    void EndPairsFound(Collider c)
    {
        foreach (var (arb, p) in pairs.ToArray())
        {
            if (p.a != c && p.b != c) continue;
            pairs.Remove(arb);
            events.Add(new ContactEvent(ContactEvent.Kind.Exit, p.a, p.b, default, default, default, default));
        }
        foreach (var key in triggerOverlaps.ToArray())
        {
            if (key.Item1 != c && key.Item2 != c) continue;
            triggerOverlaps.Remove(key);
            events.Add(new ContactEvent(ContactEvent.Kind.TriggerExit, key.Item1, key.Item2, default, default, default, default));
        }
    }

    // ---- the step ----

    // The step and everything it calls on every part are compiled fully optimised at their first call
    // (AggressiveOptimization): nothing calls them before the first shot of a match, and the runtime promotes
    // code only a while after it is first called, so that whole shot would otherwise run on first-tier code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float dt, int substeps, int iterations, int solverSubsteps = 1)
    {
        if (!(dt > 0f)) return;
        substeps = Math.Max(1, substeps);
        world.SolverIterations = (Math.Max(1, iterations), 2);
        Sync();
        LastParts = LastLooks = 0;
        if (AllAtRest())
        {
            // Nothing moves: the library's step would only cost time. Triggers keep their overlaps.
            Deliver();
            return;
        }
        BeginStep(dt);
        substeps = PartsFor(dt, substeps);
        LastParts = substeps;
        float h = dt / substeps;
        substepDt = h;
        world.SubstepCount = Math.Max(1, solverSubsteps);
        triggerSeen.Clear();
        clothsNow.Clear();
        foreach (var cloth in cloths) if (cloth.Prepare()) clothsNow.Add(cloth);
        // Each library step finds contacts once and solves them in its own substeps; the cloth acts and the
        // frozen axes are held in every one of those (its sub-step events).
        int done = 0, sub = Math.Max(1, solverSubsteps);
        LastLooks = 0;
        int quiet = QuietParts(dt, h, substeps);
        if (quiet > 1 && Joined(h / sub, quiet * sub) is > 0f and var span)
        {
            world.SubstepCount = quiet * sub;
            Look(span);
            world.SubstepCount = sub;
            done = quiet;
            LastLooks++;
        }
        for (; done < substeps; done++, LastLooks++) Look(h);
        made.Clear();
        EndStep();
        int triggersFrom = events.Count;
        UpdateTriggers();
        InCanonicalOrder(triggersFrom);
        Deliver();
    }

    bool woken;

    /// <summary>How many parts the last step was cut into (0 when it had nothing to move).</summary>
    internal int LastParts { get; private set; }

    /// <summary>How many times the last step looked for contacts.</summary>
    internal int LastLooks { get; private set; }

    readonly LookPlanner planner = new();

    /// <summary>Every part looks for contacts, as before looks were left out (for tests that compare the two).</summary>
    internal bool lookEveryPart;

    /// <summary>
    /// How many parts a step is cut into: with <see cref="Physics.substepTravel"/> set, as few as keep the
    /// fastest body from moving further than that between two looks for contacts, and at most <paramref name="most"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int PartsFor(float dt, int most)
    {
        float travel = Physics.substepTravel;
        if (!(travel > 0f)) return most;
        float fastest = 0f;
        foreach (var link in bodies)
            if (link.body is { IsActive: true, MotionType: MotionType.Dynamic } b)
                fastest = MathF.Max(fastest, b.Velocity.V().LengthSquared());
        int parts = (int)MathF.Ceiling(MathF.Sqrt(fastest) * dt / travel);
        return Math.Clamp(parts, Math.Max(1, Physics.minSubsteps), Math.Max(1, most));
    }

    /// <summary>
    /// How many of a step's first parts need no look for contacts of their own: none touches now, and none can
    /// begin to touch before the part after them starts (see <see cref="LookPlanner"/>). The library then solves
    /// those parts one after the other after a single look, each exactly as if it had been stepped alone (the
    /// same part length, cloth and held axes in every one), so nothing in the game moves any differently; only
    /// the looks that could not have found anything are left out. A hard shot crossing open cloth takes one
    /// look a step, not sixteen. Returns 1 whenever anything already touches: the library's contact bias is
    /// measured over a whole library step, so a step holding contacts must stay a single part long.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int QuietParts(float dt, float h, int parts)
    {
        if (parts <= 1 || lookEveryPart || world.RawData.ActiveContacts.Length > 0) return 1;
        float quiet = planner.QuietTime(colliders, dt, Physics.substepTravel > 0f ? Physics.substepTravel : 0f);
        // the look at the start of each of the parts below would come before anything could touch
        int n = float.IsPositiveInfinity(quiet) ? parts : Math.Clamp((int)MathF.Ceiling(quiet / h), 1, parts);
        return n;
    }

    /// <summary>
    /// A length for <paramref name="n"/> solves of <paramref name="h"/> that the library cuts back into solves of
    /// exactly <paramref name="h"/>, to the last bit (n·h itself may be a hair off); 0 if there is none.
    /// </summary>
    static float Joined(float h, int n)
    {
        float span = h * n;
        for (int i = 0; i < 8 && span / n != h; i++)
            span = span / n < h ? MathF.BitIncrement(span) : MathF.BitDecrement(span);
        return span / n == h ? span : 0f;
    }

    /// <summary>
    /// Keeps a body that is still awake from going to sleep at the start of the next step. The library puts an
    /// island to sleep when none of its bodies asked to stay awake during the last step; a body that has just
    /// been struck, or moved, while its island waits to sleep asked nothing (the library only re-marks an
    /// island it must wake), so the stroke would vanish in the next step. That happens whenever a ball comes to
    /// rest in the last part of a step and is struck before the next one.
    /// </summary>
    internal static void KeepAwake(RigidBody b)
    {
        b.SetActivationState(true); // its time at rest starts again
        if (markAwake is { } mark) mark(b.Island);
    }

    static readonly Action<Island>? markAwake = IslandMarker();

    /// <summary>A setter for the library's own "stays awake" mark of an island; null if this version has none.</summary>
    static Action<Island>? IslandMarker()
    {
        var field = typeof(Island).GetField("MarkedAsActive", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        if (field is null || field.FieldType != typeof(bool))
        {
            Debug.LogWarning("Physics: this version of the physics library has no island mark; a ball struck as it falls asleep may not move");
            return null;
        }
        var island = System.Linq.Expressions.Expression.Parameter(typeof(Island));
        var set = System.Linq.Expressions.Expression.Assign(System.Linq.Expressions.Expression.Field(island, field), System.Linq.Expressions.Expression.Constant(true));
        return System.Linq.Expressions.Expression.Lambda<Action<Island>>(set, island).Compile();
    }

    /// <summary>
    /// The library keeps its broad-phase pair table at 16 384 slots at least and walks all of them on every
    /// step (about 20 µs even for an empty world). A table is a few dozen shapes: a small table, which the
    /// library grows by itself when it fills, makes a step several times cheaper. If this version of the
    /// library has no such table, nothing changes.
    /// </summary>
    /// <returns>Whether the table was made smaller.</returns>
    internal static bool ShrinkPairTable(World w)
    {
        const int slots = 512;
        const BindingFlags any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        try
        {
            var pairs = w.DynamicTree.GetType().GetField("potentialPairs", any)?.GetValue(w.DynamicTree);
            var resize = pairs?.GetType().GetMethod("Resize", any, new[] { typeof(int) });
            if (pairs is null || resize is null) return false;
            resize.Invoke(pairs, new object[] { slots });
            return true;
        }
        catch (Exception e) when (e is TargetInvocationException or MemberAccessException or ArgumentException)
        {
            Debug.LogWarning("Physics: the pair table could not be made smaller (" + (e.InnerException ?? e).Message + ")");
            return false;
        }
    }

    /// <summary>
    /// A body put to rest leaves whatever it still sinks into: the solver lets resting contacts keep a sliver
    /// of overlap, which a ball at rest should not show. Only sphere colliders are moved, and only as far as
    /// their frozen axes allow; a centre buried inside a box is left to the solver.
    /// </summary>
    internal void Settle(Rigidbody rb)
    {
        if (rb.link.body is not { } b) return;
        var sphere = rb.GetComponent<SphereCollider>();
        if (sphere is null) return;
        if (!sphere.enabled || sphere.isTrigger) return;
        float r = sphere.WorldRadius;
        var pos = b.Position.V();
        var offset = sphere.WorldCenter - rb.transform.position;
        var self = rb.owner;
        bool carries = self?.GetComponent<Rigidbody>() == rb; // the colliders on its object are then its own
        bool moved = false;
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var c in colliders)
            {
                if (c == sphere || c.isTrigger || !c.enabled || !c.Live || (carries && c.owner == self)) continue;
                if (Physics.GetIgnoreLayerCollision(rb.gameObject.layer, c.gameObject.layer)) continue;
                var at = pos + offset;
                if (ClearOf(c, at - new Vector3(r), at + new Vector3(r))) continue; // too far to reach into
                float depth = c.Penetration(at, r, out var outward);
                if (depth <= 0f || depth > r) continue;
                var push = rb.MaskLinear(outward * depth);
                if (push == Vector3.Zero) continue;
                pos += push;
                moved = true;
            }
        }
        if (!moved) return;
        b.Position = pos.J();
        rb.transform.position = pos;
        rb.link.lastPos = pos;
        rb.link.heldPos = pos;
    }

    /// <summary>A body was asked to wake: the library activates it during the next step, so that step must run.</summary>
    internal void NoteWake() => woken = true;

    /// <summary>Every live body sleeps (or is kinematic) and none was just woken: a step would change nothing.</summary>
    bool AllAtRest()
    {
        if (woken) { woken = false; return false; }
        return AtRest;
    }

    /// <summary>Every live body sleeps (or is kinematic) and nothing waits to move one: the next step changes nothing.</summary>
    internal bool AtRest => !woken && NothingMoves();

    bool NothingMoves()
    {
        foreach (var link in bodies)
        {
            if (!link.owner.Live) continue;
            if (link.moveTarget is not null || link.forceSum != Vector3.Zero || link.torqueSum != Vector3.Zero) return false;
            if (!link.owner.isKinematic && link.body is { } b && b.IsActive) return false;
        }
        return true;
    }

    /// <summary>As <see cref="AtRest"/>, and no live body waits to be made either (it starts awake).</summary>
    internal bool SettledForGood
    {
        get
        {
            if (!AtRest) return false;
            foreach (var link in bodies)
                if (link.owner.Live && link.body is null && !link.owner.isKinematic) return false;
            return true;
        }
    }

    /// <summary>Brings the library's world up to date with the scene: new, moved, resized or removed bodies and colliders.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Sync()
    {
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var link = bodies[i];
            var rb = link.owner;
            if (rb.destroyed) { DropBody(link); link.registered = false; bodies.RemoveAt(i); bodyVersion++; continue; }
            if (!rb.Live) { DropBody(link); continue; }
            if (link.body is not { } b) { CreateBody(link); continue; }
            var t = rb.transform;
            // an unchanged stamp: nothing along the transform's chain was touched since the pose was read
            if (t.ChainStamp != link.lastStamp && (t.position != link.lastPos || t.rotation != link.lastRot))
            {
                Teleport(link, b);
                if (!b.IsActive) { b.SetActivationState(true); woken = true; }
            }
        }
        if (matrixSeen != Physics.layerMatrixVersion)
        {
            matrixSeen = Physics.layerMatrixVersion;
            world.DynamicTree.Filter = treeFilter; // files every candidate pair anew
            ShrinkPairTable(world);
        }
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (c.destroyed) { DropShape(c.link); c.link.registered = false; colliders.RemoveAt(i); continue; }
            SyncCollider(c);
            if (c.link.shape is { } s && c.gameObject.layer != c.link.treeLayer) Relayer(c.link, s);
        }
    }

    /// <summary>
    /// The library files candidate pairs when a shape enters its broad phase or moves out of its margin, and
    /// leaves out the pairs whose layers do not meet (see <see cref="TreeFilter"/>), by the layer it was filed
    /// under. A collider whose object changed layer is taken out under the old one and filed again under the new.
    /// </summary>
    internal void Relayer(ShapeLink link, RigidBodyShape s)
    {
        var tree = world.DynamicTree;
        tree.RemoveProxy(s);
        link.treeLayer = link.owner.gameObject.layer;
        tree.AddProxy(s, s.RigidBody.IsActive);
        planner.StaticsChanged();
    }

    /// <summary>
    /// Which pairs the library keeps as candidates at all: not two shapes of one body (the library's own rule),
    /// not two static shapes, and not two shapes on layers that do not meet. Its answer for a pair must not
    /// change while the pair is filed: layers are read as filed (<see cref="ShapeLink.treeLayer"/>), and a
    /// change of the collision matrix files every pair anew.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ha = sa.RigidBody; var hb = sb.RigidBody;
        if (ha == hb) return false;
        if (ha is { MotionType: MotionType.Static } && hb is { MotionType: MotionType.Static }) return false;
        if (ColliderShapes.Of(sa) is not { } a || ColliderShapes.Of(sb) is not { } b) return true;
        return !Physics.GetIgnoreLayerCollision(a.link.treeLayer, b.link.treeLayer);
    }

    /// <summary>
    /// A static collider whose shape in the library is up to date with its transform and size, and whose box
    /// there lies clear of the box from <paramref name="lo"/> to <paramref name="hi"/>: no query inside that box can
    /// touch it. Anything else (moving, changed since the last step, not in the world) is not known to be clear.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool ClearOf(Collider c, Vector3 lo, Vector3 hi)
    {
        var link = c.link;
        if (link.shape is not { } s || link.hostLink is not null || link.host is null) return false;
        if (link.syncedStamp != c.transform.ChainStamp || link.syncedRaw != c.RawShape) return false;
        var box = s.WorldBoundingBox;
        return box.Max.X < lo.X || box.Min.X > hi.X || box.Max.Y < lo.Y || box.Min.Y > hi.Y || box.Max.Z < lo.Z || box.Min.Z > hi.Z;
    }

    /// <summary>Builds, rebuilds, moves or drops one collider's shape to match the scene.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SyncCollider(Collider c)
    {
        var link = c.link;
        if (!c.Live) { DropShape(link); return; }
        // A static shape whose transform chain and size settings are as they were needs nothing.
        long stamp = c.transform.ChainStamp;
        var raw = c.RawShape;
        bool sameBodies = link.syncedBodies == bodyVersion && link.shape is not null && link.host is not null;
        if (sameBodies && stamp == link.syncedStamp && raw == link.syncedRaw)
            return;
        link.syncedStamp = stamp;
        link.syncedRaw = raw;
        link.syncedBodies = bodyVersion;
        // no body came or went since the carrier was looked up: it is the one the shape sits on
        var carrier = sameBodies ? link.hostLink : c.attachedRigidbody?.link;
        var host = carrier?.body;
        c.Dimensions(out var size, out var offset);
        bool wrongHost = host is not null ? link.host != host : link.hostLink is not null;
        if (link.shape is null || wrongHost || size != link.builtSize || offset != link.builtOffset)
        {
            DropShape(link);
            BuildShape(link, carrier, host, size, offset);
        }
        else if (link.hostLink is null && (c.transform.position != link.staticPos || c.transform.rotation != link.staticRot))
        {
            link.staticPos = c.transform.position;
            link.staticRot = c.transform.rotation;
            link.host!.Position = link.staticPos.J();
            link.host.Orientation = link.staticRot.J();
            Rest(link.host);
            planner.StaticsChanged();
        }
    }

    /// <summary>
    /// Putting a body somewhere wakes it in the library, a static one too, and a static body then counts as
    /// active until it has "rested" for its deactivation time: every step walks it, refreshes its box and
    /// files its pairs anew. A static body never moves by itself, so it is sent back to rest at once (what
    /// touches it was woken by the move all the same).
    /// </summary>
    static void Rest(RigidBody staticBody) => staticBody.SetActivationState(false);

    void BuildShape(ShapeLink link, BodyLink? carrier, RigidBody? host, Vector3 size, Vector3 offset)
    {
        var c = link.owner;
        var s = c.CreateShape(size);
        if (offset != Vector3.Zero) s = new ColliderShapes.Moved(c, s, offset.J());
        // read by the broad phase as soon as the shape goes in
        link.treeLayer = c.gameObject.layer;
        if (host is null)
        {
            host = world.CreateRigidBody();
            host.Tag = c;
            host.MotionType = MotionType.Static;
            host.Position = c.transform.position.J();
            host.Orientation = c.transform.rotation.J();
            host.BeginCollide += onBegin;
            host.EndCollide += onEnd;
            host.AddShape(s, MassInertiaUpdateMode.Preserve);
            Rest(host);
            link.staticPos = c.transform.position;
            link.staticRot = c.transform.rotation;
            link.hostLink = null;
        }
        else
        {
            host.AddShape(s, MassInertiaUpdateMode.Preserve);
            link.hostLink = carrier;
            UpdateMass(carrier!);
        }
        link.shape = s;
        link.host = host;
        link.builtSize = size;
        link.builtOffset = offset;
        if (link.hostLink is null) planner.StaticsChanged();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BeginStep(float dt)
    {
        foreach (var link in bodies)
        {
            if (link.body is not { } b) continue;
            if (link.moveTarget is { } target)
            {
                b.Velocity = ((target - b.Position.V()) / dt).J();
                if (!b.IsActive) b.SetActivationState(true);
            }
            if (link.forceSum != Vector3.Zero || link.torqueSum != Vector3.Zero)
            {
                if (b.MotionType == MotionType.Dynamic)
                {
                    var rb = link.owner;
                    b.Velocity = (b.Velocity.V() + rb.MaskLinear(link.forceSum / rb.mass * dt)).J();
                    b.AngularVelocity = (b.AngularVelocity.V() + rb.InverseInertia(link.torqueSum) * dt).J();
                }
                link.forceSum = link.torqueSum = Vector3.Zero;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BeforeSubstep(float h)
    {
        LetPartingBallsGo();
        BounceSlowContacts();
        GripAtSlip();
        foreach (var cloth in clothsNow) cloth.Apply(h);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AfterSubstep(float h)
    {
        foreach (var link in bodies)
        {
            if (link.body is not { } b || b.MotionType != MotionType.Dynamic) continue;
            var rb = link.owner;
            var v = b.Velocity.V();
            var w = b.AngularVelocity.V();
            if (!b.IsActive)
            {
                if (v != Vector3.Zero || w != Vector3.Zero) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
                continue;
            }
            var p = b.Position.V();
            bool moved = false;
            if (!JitterMath.Finite(v) || !JitterMath.Finite(w) || !JitterMath.Finite(p))
            {
                v = w = Vector3.Zero;
                p = link.lastPos;
                moved = true;
            }
            var c = rb.constraints;
            var held = link.heldPos;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0 && p.X != held.X) { p.X = held.X; moved = true; }
            if ((c & RigidbodyConstraints.FreezePositionY) != 0 && p.Y != held.Y) { p.Y = held.Y; moved = true; }
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0 && p.Z != held.Z) { p.Z = held.Z; moved = true; }
            if (moved) b.Position = p.J();
            var v2 = rb.MaskLinear(v);
            var w2 = rb.MaskAngular(w);
            if (rb.drag > 0f) v2 /= 1f + rb.drag * h;
            if (rb.angularDrag > 0f) w2 /= 1f + rb.angularDrag * h;
            float max = MathF.Max(0f, rb.maxAngularVelocity);
            float ws = w2.Length();
            if (ws > max) w2 *= max / ws;
            if (v2 != v) b.Velocity = v2.J();
            if (w2 != w) b.AngularVelocity = w2.J();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void EndStep()
    {
        foreach (var link in bodies)
        {
            if (link.body is not { } b) continue;
            if (link.moveTarget is { } target)
            {
                b.Position = target.J();
                b.Velocity = JVector.Zero;
                link.moveTarget = null;
            }
            if (b.IsActive) link.sleepAsked = false;
            link.wakePending = false;
            var rb = link.owner;
            var t = rb.transform;
            t.position = b.Position.V();
            t.rotation = b.Orientation.Q();
            link.lastPos = t.position;
            link.lastRot = t.rotation;
            link.lastStamp = t.ChainStamp;
            if ((rb.constraints & RigidbodyConstraints.FreezePosition) == 0) link.heldPos = link.lastPos;
        }
    }

    // ---- contacts ----

    /// <summary>
    /// The library gives a new contact its bounce only when the bodies meet faster than 1 unit a second
    /// (its units are metres, ours a tenth of that), so every slower meeting is dead: a ball rolling gently
    /// into a cushion or another ball stops on it. Before each solve, every contact made in this step whose
    /// bodies approach faster than <see cref="Physics.bounceThreshold"/> gets the bounce the library would have
    /// given it: a target separating speed of restitution × approach speed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BounceSlowContacts()
    {
        float threshold = Physics.bounceThreshold;
        foreach (var arb in pairs.Keys)
        {
            ref var cd = ref arb.Handle.Data;
            if (cd.UsageMask == 0 || !(cd.Restitution > 0f)) continue;
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            bool angular = cd.Mode == ContactData.SolveMode.None || (cd.Mode & ContactData.SolveMode.Angular) != 0;
            if ((cd.UsageMask & ContactData.MaskContact0) != 0) Bounce(ref cd.Contact0, ref b1, ref b2, angular, cd.Restitution, threshold);
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) Bounce(ref cd.Contact1, ref b1, ref b2, angular, cd.Restitution, threshold);
            if ((cd.UsageMask & ContactData.MaskContact2) != 0) Bounce(ref cd.Contact2, ref b1, ref b2, angular, cd.Restitution, threshold);
            if ((cd.UsageMask & ContactData.MaskContact3) != 0) Bounce(ref cd.Contact3, ref b1, ref b2, angular, cd.Restitution, threshold);
        }
    }

    /// <summary>
    /// Two balls whose contact goes on from an earlier solve but that already part faster than
    /// <see cref="Physics.bounceThreshold"/> have had their collision: the contact leaves the solve, as it would
    /// have ended had it been found the moment the balls touched rather than a little overlapped. Kept in, it
    /// would hold them together when a third ball drives one back into the other within the same solve: in the
    /// break the 1 ball, bouncing back off the second row, then took the cue ball with it as one lump instead of
    /// meeting it again with a bounce of its own. Should they close again, that is a new collision, found and
    /// bounced at the next look.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void LetPartingBallsGo()
    {
        float threshold = Physics.bounceThreshold;
        foreach (var (arb, p) in pairs)
        {
            if (p.a is not SphereCollider || p.b is not SphereCollider) continue;
            ref var cd = ref arb.Handle.Data;
            if ((cd.UsageMask & ContactData.MaskContact0) == 0 || (cd.Contact0.Flag & ContactData.Contact.Flags.NewContact) != 0) continue;
            if (Parting(ref cd.Contact0, ref cd.Body1.Data, ref cd.Body2.Data, threshold)) cd.UsageMask = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Parting(ref ContactData.Contact c, ref RigidBodyData b1, ref RigidBodyData b2, float threshold)
        => JVector.Dot(b2.Velocity - b1.Velocity, c.Normal) > threshold;

    /// <summary>
    /// A grip that changes with slip (<see cref="PhysicMaterial.slowFriction"/>) is read again before every solve
    /// from how the two surfaces slide at that moment, not only when the contact was made: a contact that goes on over
    /// several solves (balls pressed together in the pack as the break drives through it) grips as it slides in each.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void GripAtSlip()
    {
        foreach (var (arb, p) in pairs)
        {
            var ma = p.a.Material;
            var mb = p.b.Material;
            if (ma.slowFriction == 0f && mb.slowFriction == 0f) continue;
            ref var cd = ref arb.Handle.Data;
            if ((cd.UsageMask & ContactData.MaskContact0) == 0) continue;
            ref var c = ref cd.Contact0;
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            var dv = b2.Velocity + b2.AngularVelocity % c.RelativePosition2 - (b1.Velocity + b1.AngularVelocity % c.RelativePosition1);
            var n = c.Normal;
            float slip = (dv - n * JVector.Dot(dv, n)).Length();
            cd.Friction = MathF.Max(0f, PhysicMaterial.Combine(ma.FrictionAt(slip), mb.FrictionAt(slip), ma.frictionCombine, mb.frictionCombine));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Bounce(ref ContactData.Contact c, ref RigidBodyData b1, ref RigidBodyData b2, bool angular, float restitution, float threshold)
    {
        if ((c.Flag & ContactData.Contact.Flags.NewContact) == 0 || c.Bias != 0f) return;
        var dv = b2.Velocity - b1.Velocity;
        if (angular) dv += b2.AngularVelocity % c.RelativePosition2 - b1.AngularVelocity % c.RelativePosition1;
        float approach = -JVector.Dot(dv, c.Normal);
        if (approach > threshold) c.Bias = restitution * approach;
    }

    /// <summary>
    /// Every pair whose boxes overlap comes here first. Pairs on layers that do not meet go no further; a sphere
    /// with a sphere or a box is settled here in closed form and its contact handed to the library, which then
    /// skips its own search; any other pair is left to the library's search and <see cref="Filter(RigidBodyShape, RigidBodyShape, ref JVector, ref JVector, ref JVector, ref float)"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (ColliderShapes.Of(sa) is not { } a || ColliderShapes.Of(sb) is not { } b) return true;
        if (Physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer)) return false;
        if (sb.ShapeId < sa.ShapeId) { (sa, sb) = (sb, sa); (a, b) = (b, a); } // the library's order of the two
        var ha = sa.RigidBody; var hb = sb.RigidBody;
        // as the library: a pair where neither moves, or neither can be pushed, has nothing to solve
        if ((!ha.IsActive && !hb.IsActive) || (ha.MotionType != MotionType.Dynamic && hb.MotionType != MotionType.Dynamic)) return false;
        if (!ExactContact.TryFind(a, b, ha, hb, out var pa, out var pb, out var n, out float depth)) return true;
        if (!(depth > 0f)) return false;
        // balls found overlapped that already part have had their collision (see LetPartingBallsGo)
        if (a is SphereCollider && b is SphereCollider && ha.MotionType == MotionType.Dynamic && hb.MotionType == MotionType.Dynamic
            && Vector3.Dot(hb.Velocity.V() - ha.Velocity.V(), n) > Physics.bounceThreshold) return false;
        JVector pointA = pa.J(), pointB = pb.J(), normal = n.J();
        if (Filter(sa, sb, ref pointA, ref pointB, ref normal, ref depth))
            world.RegisterContact(sa.ShapeId, sb.ShapeId, ha, hb, in pointA, in pointB, in normal);
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (ColliderShapes.Of(shapeA) is not { } a || ColliderShapes.Of(shapeB) is not { } b) return true;
        if (a.isTrigger || b.isTrigger)
        {
            if (penetration >= 0f) triggerSeen.Add(TriggerKey(a, b));
            return false;
        }
        var ma = a.Material;
        var mb = b.Material;
        // a grip that changes with slip is set again before every solve (GripAtSlip)
        float friction = MathF.Max(0f, PhysicMaterial.Combine(ma.FrictionAt(0f), mb.FrictionAt(0f), ma.frictionCombine, mb.frictionCombine));
        float bounce = Math.Clamp(PhysicMaterial.Combine(ma.bounciness, mb.bounciness, ma.bounceCombine, mb.bounceCombine), 0f, 1f);
        // the library takes each pair's values from its two bodies when the contact is made
        var ba = shapeA.RigidBody; var bb = shapeB.RigidBody;
        ba.Friction = friction; bb.Friction = friction;
        ba.Restitution = bounce; bb.Restitution = bounce;
        if (a is SphereCollider && b is SphereCollider)
            TouchingNormal(a, b, ba, bb, ref pointA, ref pointB, ref normal, ref penetration);
        made[(shapeA.ShapeId, shapeB.ShapeId)] = (a, b, (0.5f * (pointA + pointB)).V(), normal.V());
        return true;
    }

    /// <summary>
    /// Two balls are found a little overlapped; the line of centres then is turned from the one at the
    /// moment they touched. Rewinding both along their velocities to that moment gives the true normal, so
    /// cut angles come out exact whatever the step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void TouchingNormal(Collider a, Collider b, RigidBody ba, RigidBody bb, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        float ra = a.link.builtSize.X, rb = b.link.builtSize.X, r = ra + rb;
        var ca = ba.Position.V() + MatchMath.Rotate(a.link.builtOffset, ba.Orientation.Q());
        var cb = bb.Position.V() + MatchMath.Rotate(b.link.builtOffset, bb.Orientation.Q());
        var d = cb - ca;
        var u = (bb.MotionType == MotionType.Static ? Vector3.Zero : bb.Velocity.V()) - (ba.MotionType == MotionType.Static ? Vector3.Zero : ba.Velocity.V());
        float dd = d.LengthSquared(), du = Vector3.Dot(d, u), uu = u.LengthSquared();
        var touch = d;
        if (du < 0f && dd < r * r && uu > 1e-12f)
        {
            float s = (du + MathF.Sqrt(MathF.Max(0f, du * du - uu * (dd - r * r)))) / uu;
            s = MathF.Min(s, 2f * substepDt);
            touch = d - u * s;
        }
        float len = touch.Length();
        if (!(len > 1e-7f)) return;
        var n = touch / len;
        normal = n.J();
        pointA = (ca + n * ra).J();
        pointB = (cb - n * rb).J();
        penetration = r - Vector3.Dot(d, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void OnBegin(Arbiter arb)
    {
        if (pairs.ContainsKey(arb)) return;
        var b1 = arb.Body1; var b2 = arb.Body2;
        Collider? a, b;
        Vector3 point, normal;
        var key = arb.Handle.IsZero ? default : arb.Handle.Data.Key;
        if (made.TryGetValue((key.Key1, key.Key2), out var m) && m.a.link.host == b1 && m.b.link.host == b2)
            (a, b, point, normal) = m;
        else
        {
            a = FirstCollider(b1); b = FirstCollider(b2);
            var d = b2.Position.V() - b1.Position.V();
            point = 0.5f * (b1.Position.V() + b2.Position.V());
            normal = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.UnitX;
        }
        if (a is null || b is null) return;
        pairs[arb] = (a, b);
        var va = b1.MotionType == MotionType.Static ? Vector3.Zero : b1.Velocity.V();
        var vb = b2.MotionType == MotionType.Static ? Vector3.Zero : b2.Velocity.V();
        events.Add(new ContactEvent(ContactEvent.Kind.Enter, a, b, va, vb, point, normal));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void OnEnd(Arbiter arb)
    {
        if (!pairs.Remove(arb, out var p)) return;
        var b1 = arb.Body1; var b2 = arb.Body2;
        events.Add(new ContactEvent(ContactEvent.Kind.Exit, p.a, p.b, b1.Velocity.V(), b2.Velocity.V(), default, default));
    }

    Collider? FirstCollider(RigidBody body)
    {
        if (body.Tag is Collider c) return c;
        foreach (var s in body.Shapes) if (ColliderShapes.Of(s) is { } found) return found;
        return null;
    }

    /// <summary>One library step of <paramref name="seconds"/>, its new events put in their canonical order.</summary>
    void Look(float seconds)
    {
        made.Clear();
        int first = events.Count;
        world.Step(seconds, false);
        InCanonicalOrder(first);
    }

    /// <summary>
    /// Puts the events gathered from <paramref name="first"/> on into one order that depends only on what happened:
    /// contacts made before contacts ended, then by the colliders' serials. The library reports them in the order of
    /// its pair table, which is hashed afresh in every process, and the order of contacts decides things in the game
    /// (the cue ball's first contact in a step that touches two balls).
    /// </summary>
    void InCanonicalOrder(int first)
    {
        int n = events.Count - first;
        if (n < 2) return;
        events.Sort(first, n, EventOrder.Instance);
    }

    sealed class EventOrder : IComparer<ContactEvent>
    {
        public static readonly EventOrder Instance = new();

        public int Compare(ContactEvent x, ContactEvent y)
        {
            int c = x.kind.CompareTo(y.kind);
            if (c != 0) return c;
            c = x.a.serial.CompareTo(y.a.serial);
            return c != 0 ? c : x.b.serial.CompareTo(y.b.serial);
        }
    }

    static (Collider, Collider) TriggerKey(Collider a, Collider b) => a.serial < b.serial ? (a, b) : (b, a);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void UpdateTriggers()
    {
        foreach (var key in triggerSeen)
            if (triggerOverlaps.Add(key))
                events.Add(new ContactEvent(ContactEvent.Kind.TriggerEnter, key.Item1, key.Item2, default, default, default, default));
        scratchPairs.Clear();
        foreach (var key in triggerOverlaps)
            if (!triggerSeen.Contains(key) && !(Resting(key.Item1) && Resting(key.Item2)))
                scratchPairs.Add(key);
        foreach (var key in scratchPairs)
        {
            triggerOverlaps.Remove(key);
            events.Add(new ContactEvent(ContactEvent.Kind.TriggerExit, key.Item1, key.Item2, default, default, default, default));
        }
    }

    /// <summary>Static or asleep: the library no longer tests such pairs, so their overlap is kept as it was.</summary>
    static bool Resting(Collider c) => c.link.host is { } h && (h.MotionType == MotionType.Static || !h.IsActive);

    // ---- delivery ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Deliver()
    {
        while (events.Count > 0)
        {
            (events, delivering) = (delivering, events);
            foreach (var e in delivering)
            {
                switch (e.kind)
                {
                    case ContactEvent.Kind.Enter:
                    case ContactEvent.Kind.Exit:
                        bool enter = e.kind == ContactEvent.Kind.Enter;
                        Send(e.a, new Collision(e.b, e.va, e.vb, e.point, -e.normal), null, enter);
                        Send(e.b, new Collision(e.a, e.vb, e.va, e.point, e.normal), null, enter);
                        break;
                    default:
                        bool tEnter = e.kind == ContactEvent.Kind.TriggerEnter;
                        Send(e.a, null, e.b, tEnter);
                        Send(e.b, null, e.a, tEnter);
                        break;
                }
            }
            delivering.Clear();
        }
    }

    void Send(Collider to, Collision? collision, Collider? other, bool enter)
    {
        if (to.owner is not { } go || go.destroyed) return;
        recipients.Clear();
        recipients.AddRange(go.components);
        foreach (var comp in recipients)
        {
            if (comp is not Behaviour bh || !bh.isActiveAndEnabled) continue;
            try
            {
                if (collision is not null)
                {
                    if (enter) bh.OnCollisionEnter(collision);
                    else bh.OnCollisionExit(collision);
                }
                else if (other is not null)
                {
                    if (enter) bh.OnTriggerEnter(other);
                    else bh.OnTriggerExit(other);
                }
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    public void Dispose()
    {
        world.Dispose();
        foreach (var c in colliders) { c.link.Clear(); c.link.registered = false; }
        foreach (var link in bodies) { link.body = null; link.registered = false; }
    }
}

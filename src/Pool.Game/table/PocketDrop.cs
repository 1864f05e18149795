using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Table;

/// <summary>
/// What a potted ball looks like as it goes down. The body falls away behind the table on its own (see
/// <see cref="LockZPosition"/>) and is caught by the cup under the pocket, sliding on as it goes; the
/// picture instead rolls on from where the ball crossed into the pocket, straight towards the middle of
/// the hole, and shrinks and darkens as if it sank into the dark, until the mesh is hidden. Once the disc
/// has gone inside the hole it never leaves it, so a fast ball is never drawn over the rail.
/// When the ball is back in play it is drawn as and where it is again.
/// </summary>
public sealed class PocketDrop : Behaviour
{
    /// <summary>Game seconds from the drop to the hide of the mesh, as <see cref="LockZPosition"/> schedules it.</summary>
    public const float HideAfter = 1f;

    /// <summary>Drawn size at the hide, as a share of the ball's own.</summary>
    public const float EndScale = 0.55f;

    /// <summary>Brightness left at the hide.</summary>
    public const float EndBrightness = 0.15f;

    /// <summary>Bounds on the game seconds the picture takes to roll from the mouth to the middle of the hole.</summary>
    const float ShortestGlide = 0.08f, LongestGlide = 0.35f;

    LockZPosition? ball;
    SphereRenderer? mesh;
    Rigidbody? body;

    bool crossed;
    Vector2 crossedAt, crossedVelocity;

    bool dropping;
    Vector2 pocket, entry;
    float glide, elapsed;

    /// <summary>True from the drop until the ball is back in play.</summary>
    public bool isDropping => dropping;

    protected override void Awake()
    {
        ball = GetComponent<LockZPosition>();
        mesh = GetComponent<SphereRenderer>();
        body = GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        if (ball is { ballActive: true }) Restore();
    }

    /// <summary>Remembers where and how fast the ball crossed into a pocket, before the fall carries the body on.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (dropping || !other.tag.Contains("Pot")) return;
        var p = transform.position;
        crossed = true;
        crossedAt = new Vector2(p.X, p.Y);
        crossedVelocity = FlatVelocity();
    }

    protected override void LateUpdate()
    {
        if (ball is null || mesh is null) return;
        if (ball.ballActive)
        {
            if (dropping) Restore();
            crossed = false;
            return;
        }
        if (!dropping) Begin();
        else elapsed += Time.deltaTime;
        Apply();
    }

    void Begin()
    {
        var p = transform.position;
        var at = crossed ? crossedAt : new Vector2(p.X, p.Y);
        var velocity = crossed ? crossedVelocity : FlatVelocity();
        pocket = Nearest(at);
        var from = EntryOffset(at - pocket, velocity, TableBuilder.TriggerRadius + TableGeometry.BallRadius);
        entry = pocket + from;
        // Rolling on at its own speed and slowing to a stop in the middle: the ease below starts at twice the average.
        float speed = velocity.Length();
        glide = speed > 0f ? Math.Clamp(2f * from.Length() / speed, ShortestGlide, LongestGlide) : LongestGlide;
        elapsed = 0f;
        dropping = true;
    }

    /// <summary>
    /// Where, from the pocket's middle, the ball came within <paramref name="reach"/> of it. The pocket only notices
    /// a ball at the end of a physics step, by when a fast one may have run well in, even past the middle; so
    /// this goes back along its path to the point where it crossed in.
    /// </summary>
    internal static Vector2 EntryOffset(Vector2 offset, Vector2 velocity, float reach)
    {
        float d = offset.Length();
        if (velocity.LengthSquared() > 1e-12f)
        {
            var back = Vector2.Normalize(velocity);
            float along = Vector2.Dot(offset, back);
            float disc = along * along - d * d + reach * reach;
            float s = disc >= 0f ? along + MathF.Sqrt(disc) : -1f;
            if (s >= 0f) return offset - back * s;
        }
        // No path through the pocket to follow back: the nearest point of its reach.
        return d > reach ? offset * (reach / d) : offset;
    }

    Vector2 FlatVelocity() => body is null ? Vector2.Zero : new Vector2(body.velocity.X, body.velocity.Y);

    void Apply()
    {
        var mesh = this.mesh!;
        float t = Math.Clamp(elapsed / HideAfter, 0f, 1f);
        float g = Math.Clamp(elapsed / glide, 0f, 1f);
        float roll = 1f - (1f - g) * (1f - g);
        var centre = MatchMath.Lerp(entry, pocket, roll);
        // Sinks quickly at first and settles: the shrink and the fading both run ahead of the clock.
        float sink = t * (2f - t);
        mesh.drawScale = 1f - (1f - EndScale) * sink;
        float light = 1f - (1f - EndBrightness) * sink;
        mesh.drawTint = new Color(light, light, light, 1f);
        var p = transform.position;
        mesh.drawOffset = new Vector3(centre.X - p.X, centre.Y - p.Y, 0f);
    }

    void Restore()
    {
        dropping = false;
        crossed = false;
        elapsed = 0f;
        mesh?.ClearDrawAdjustments();
    }

    static Vector2 Nearest(Vector2 at)
    {
        var best = TableGeometry.Pockets[0];
        foreach (var p in TableGeometry.Pockets)
            if (Vector2.DistanceSquared(p, at) < Vector2.DistanceSquared(best, at)) best = p;
        return best;
    }
}

using System.Numerics;
using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Game.Shot;

/// <summary>
/// A scripted player that plays a match through the same pointer input a person uses: it picks an object ball
/// and a pocket by simple geometry, drags around the cue ball until the cue points at the ghost-ball spot,
/// pulls the power bar back and lets go; at the end it submits the score.
/// </summary>
public sealed class AutoPlayer
{
    enum Phase { Wait, Press, Settle, Turn, ReleaseAim, PressPower, Pull, ReleasePower, Submitted }

    readonly ScriptedInput pointer;
    GameControllerScript? match;
    readonly Random rng;
    Phase phase = Phase.Wait;
    int hold;
    float targetAngle;
    int targetSteps;
    Vector2 pressAt;
    float pullPixels;
    int turnFrames;

    public AutoPlayer(ScriptedInput pointer, int seed)
    {
        this.pointer = pointer;
        rng = new Random(seed);
    }

    /// <summary>Shots struck so far.</summary>
    public int Shots { get; private set; }

    static GameManager GM => GameManager.Instance;

    /// <summary>Decides this frame's pointer; call before the frame reads input.</summary>
    public void Tick()
    {
        var cam = Camera.main;
        var cue = GM.cueController;
        // The match controller of the scene now playing, looked up again only when the scene changes; a new match starts afresh.
        if (!EngineObject.Alive(match) || match!.IsDestroyed)
        {
            match = GameObject.FindObjectOfType<GameControllerScript>();
            if (match is not null)
            {
                phase = Phase.Wait;
                hold = 0;
            }
        }
        if (cam is null || cue is null || match is null) { Idle(); return; }

        if (match.SubmitButton is { activeInHierarchy: true } submit && phase != Phase.Submitted)
        {
            ClickOn(cam, submit);
            return;
        }
        var power = cue.ShotPowerIndicator;
        switch (phase)
        {
            case Phase.Wait:
                pointer.Release();
                if (!Ready(cue)) return;
                if (++hold < 6) return; // a breath between shots, as a person takes
                hold = 0;
                Plan(cue);
                var p = Flat(cue.transform.position);
                // Drag below the ball, or above it near the bottom cushion (the turn then runs the other way).
                // A player who aims by pointing presses on the line to the target instead, a short way out.
                var grip = AimSetting.Mode == AimMode.PointAtTarget
                    ? p + Flat(CueController.DirectionOf(targetAngle))
                    : p + new Vector2(0, p.Y - 1.3f > TableGeometry.Bottom - 0.3f ? -1.3f : 1.3f);
                pressAt = Screen2(cam, grip);
                pointer.Press(pressAt);
                phase = Phase.Settle;
                turnFrames = 0;
                return;
            case Phase.Settle:
                if (++hold < 4) return; // the first steps after a press do not turn
                hold = 0;
                phase = Phase.Turn;
                return;
            case Phase.Turn:
                {
                    float err = Wrap(targetAngle - Angle(cue.AimDirection()));
                    if (MathF.Abs(err) < 0.03f || ++turnFrames > 600)
                    {
                        phase = Phase.ReleaseAim;
                        return;
                    }
                    if (AimSetting.Mode == AimMode.PointAtTarget)
                    {
                        // Pointing needs no steering: the pointer stays on the line to the target until the aim is there.
                        pointer.MoveTo(Screen2(cam, Flat(cue.transform.position) + Flat(CueController.DirectionOf(targetAngle))));
                        return;
                    }
                    bool below = pointer.PointerPosition.Y > Screen2(cam, Flat(cue.transform.position)).Y;
                    float px = PixelsFor(MathF.Abs(err) * 0.8f) * MathF.Sign(err) * (below ? 1 : -1);
                    var next = pointer.PointerPosition + new Vector2(px, 0);
                    if (next.X < 40 || next.X > Engine.Screen.width - 40) next = new Vector2(pressAt.X, next.Y);
                    pointer.MoveTo(next);
                    return;
                }
            case Phase.ReleaseAim:
                pointer.Release();
                if (++hold < 3) return;
                hold = 0;
                if (power is null) { phase = Phase.Wait; return; }
                // Anywhere on the bar will do: the pull is measured from where the press landed.
                pressAt = Screen2(cam, Flat(cue.ShotPowerInd?.transform.position ?? power.transform.position));
                float span = MathF.Abs((power.posEnd?.transform.position.Y ?? 0) - (power.cue?.transform.position.Y ?? 0));
                float worldPull = span * (targetSteps + 0.5f) / ShotPowerScript.MaxSteps;
                pullPixels = worldPull * Engine.Screen.height / (2 * cam.orthographicSize);
                pointer.Press(pressAt);
                phase = Phase.Pull;
                return;
            case Phase.Pull:
                {
                    var to = pressAt + new Vector2(0, pullPixels);
                    var now = pointer.PointerPosition;
                    var step = Vector2.Normalize(to - now + new Vector2(0, 1e-3f)) * MathF.Min(18f, Vector2.Distance(to, now));
                    pointer.MoveTo(now + step);
                    if (Vector2.Distance(pointer.PointerPosition, to) < 0.5f && ++hold > 3) { hold = 0; phase = Phase.ReleasePower; }
                    return;
                }
            case Phase.ReleasePower:
                pointer.Release();
                Shots++;
                phase = Phase.Wait;
                return;
            case Phase.Submitted:
                Idle();
                return;
        }
    }

    void Idle() => pointer.Release();

    void ClickOn(Camera cam, GameObject button)
    {
        if (button.GetComponent<Graphic>() is not { } g) return;
        var r = g.GetScreenRect();
        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (!pointer.PointerHeld) pointer.Press(at);
        else { pointer.Release(); phase = Phase.Submitted; }
    }

    static bool Ready(CueController cue)
        => GM.GiveTouchControls && !GM.stopTimer && !cue.ballsInMovement && !cue.dataSent && !cue.spinShowed && Time.timeScale > 0;

    /// <summary>Chooses the shot: the easiest pot by cut angle and distance with clear paths, else a plain hit on the nearest ball.</summary>
    void Plan(CueController cue)
    {
        var c = Flat(cue.transform.position);
        float d2 = 2 * TableGeometry.BallRadius;
        var balls = (GM.balls ?? Array.Empty<GameObject>())
            .Where(b => b is not null && b.activeInHierarchy && b.tag != "WhiteBall" && b.GetComponent<LockZPosition>() is { ballActive: true })
            .ToList();
        bool eightLast = balls.All(b => b.tag == "Ball8");
        var others = balls.Select(b => Flat(b.transform.position)).ToList();
        float best = float.MaxValue;
        Vector2 aim = Vector2.UnitX;
        float length = 3f;
        foreach (var b in balls)
        {
            if (b.tag == "Ball8" && !eightLast) continue;
            var bp = Flat(b.transform.position);
            foreach (var pocket in TableGeometry.Pockets)
            {
                var toPocket = pocket - bp;
                float lp = toPocket.Length();
                var ghost = bp - toPocket / lp * d2;
                var toGhost = ghost - c;
                float lg = toGhost.Length();
                if (lg < 1e-3f) continue;
                float cut = MatchMath.Acos(Math.Clamp(Vector2.Dot(toGhost / lg, toPocket / lp), -1f, 1f)) * MathUtil.Rad2Deg;
                if (cut > 72f) continue;
                if (!Clear(c, ghost, others, bp, d2) || !Clear(bp, pocket, others, bp, d2)) continue;
                float score = cut * 1.5f + lg * 4f + lp * 3f;
                if (score < best) { best = score; aim = toGhost / lg; length = lg + lp / MathF.Max(0.25f, MatchMath.Cos(cut * MathUtil.Deg2Rad)); }
            }
        }
        if (best == float.MaxValue && balls.Count > 0)
        {
            var nearest = balls.Select(b => Flat(b.transform.position)).OrderBy(p => Vector2.Distance(p, c)).First();
            aim = Vector2.Normalize(nearest - c);
            length = 6f;
        }
        targetAngle = Angle(new Vector3(aim, 0)) + (float)(rng.NextDouble() - 0.5) * 0.2f;
        targetSteps = Math.Clamp((int)(9 + length * 2.6f), 10, ShotPowerScript.MaxSteps);
        if (Shots == 0) targetSteps = ShotPowerScript.MaxSteps; // the break at full power
    }

    static bool Clear(Vector2 from, Vector2 to, List<Vector2> balls, Vector2 except, float gap)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return true;
        d /= len;
        foreach (var p in balls)
        {
            if (Vector2.DistanceSquared(p, except) < 1e-6f || Vector2.DistanceSquared(p, from) < 1e-6f) continue;
            float t = Vector2.Dot(p - from, d);
            if (t < 0 || t > len) continue;
            if (Vector2.Distance(from + d * t, p) < gap) return false;
        }
        return true;
    }

    /// <summary>Pointer travel (pixels at this window's height) that turns the cue by about <paramref name="degrees"/>.</summary>
    static float PixelsFor(float degrees)
    {
        float perPixel = Input.AxisUnitsPerPixel * 720f / Math.Max(1, Engine.Screen.height);
        float worldPerPixel = 10f / Math.Max(1, Engine.Screen.height);
        float lo = 0, hi = 40;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) / 2;
            float turn = mid * perPixel * CueController.DragFactor(mid * worldPerPixel);
            if (turn < degrees) lo = mid; else hi = mid;
        }
        return Math.Clamp(hi, 0.5f, 40f);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    static Vector2 Screen2(Camera cam, Vector2 world) { var s = cam.WorldToScreenPoint(new Vector3(world, 0)); return new Vector2(s.X, s.Y); }
    static float Angle(Vector3 d) => MatchMath.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
    static float Wrap(float a) { a %= 360f; if (a > 180f) a -= 360f; if (a < -180f) a += 360f; return a; }
}

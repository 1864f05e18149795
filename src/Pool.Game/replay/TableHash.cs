using System.Numerics;
using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Game.Replay;

/// <summary>
/// A 64-bit FNV-1a hash of the table and the match as they stand: every ball's place, turn, velocity and spin to
/// the last bit, whether it is in play and on the table, the score, the misses, the pots, the trick shots and the
/// clock, and every contact of the match so far in the order it happened. Two tables with the same hash are, for
/// the match, the same table reached the same way.
/// </summary>
public static class TableHash
{
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Now()
    {
        ulong h = Offset;
        var gm = GameManager.Instance;
        foreach (var ball in gm.balls ?? Array.Empty<GameObject>())
        {
            if (!EngineObject.Alive(ball)) { Add(ref h, 0); continue; }
            Add(ref h, ball.activeInHierarchy ? 1u : 2u);
            Add(ref h, ball.GetComponent<LockZPosition>() is { ballActive: true } ? 1u : 0u);
            var rb = ball.GetComponent<Rigidbody>();
            Add(ref h, rb?.position ?? ball.transform.position);
            var q = rb?.rotation ?? ball.transform.rotation;
            Add(ref h, q.X); Add(ref h, q.Y); Add(ref h, q.Z); Add(ref h, q.W);
            Add(ref h, rb?.velocity ?? Vector3.Zero);
            Add(ref h, rb?.angularVelocity ?? Vector3.Zero);
        }
        Add(ref h, (uint)(ScoreManager.Instance?.scoreCount ?? 0));
        var match = gm.gameControllerScript as GameControllerScript;
        Add(ref h, (uint)(match?.MissedShots ?? 0));
        Add(ref h, match?.time ?? 0f);
        Add(ref h, (uint)gm.totalBallsPocketed);
        Add(ref h, (uint)gm.trickShot);
        ulong contacts = MatchRecorder.Current?.Contacts ?? 0;
        Add(ref h, (uint)contacts);
        Add(ref h, (uint)(contacts >> 32));
        return h;
    }

    static void Add(ref ulong h, Vector3 v) { Add(ref h, v.X); Add(ref h, v.Y); Add(ref h, v.Z); }

    static void Add(ref ulong h, float v) => Add(ref h, (uint)BitConverter.SingleToInt32Bits(v));

    static void Add(ref ulong h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h = (h ^ (v & 0xFF)) * Prime;
            v >>= 8;
        }
    }
}

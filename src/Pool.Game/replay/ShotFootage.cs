using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Replay;

/// <summary>How one ball was drawn on one step: where, turned how, how large and how bright, and whether at all.</summary>
public readonly record struct BallPicture(bool Shown, Vector3 Centre, Quaternion Turn, float Scale, Color Tint);

/// <summary>
/// What a shot looked like, step by step from the strike until everything came to rest: every ball as it was drawn
/// at the end of every step. An instant replay shows it again without touching the table it came from.
/// </summary>
public sealed class ShotFootage
{
    readonly List<BallPicture[]> frames = new();

    public ShotFootage(int shot) => Shot = shot;

    /// <summary>The shot's number in the match, from 1.</summary>
    public int Shot { get; }

    public int Count => frames.Count;

    public IReadOnlyList<BallPicture> this[int step] => frames[step];

    /// <summary>Adds the balls as they are drawn now.</summary>
    public void Capture(IReadOnlyList<GameObject> balls)
    {
        var f = new BallPicture[balls.Count];
        for (int i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            if (!EngineObject.Alive(b) || b.GetComponent<SphereRenderer>() is not { } r || !r.isVisible) continue;
            f[i] = new BallPicture(true, r.drawnCentre, b.transform.rotation, r.drawScale, r.drawTint);
        }
        frames.Add(f);
    }
}

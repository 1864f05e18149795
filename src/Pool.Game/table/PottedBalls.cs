using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Table;

/// <summary>The object balls out of play, as a set of ball numbers: bit n stands for ball n.</summary>
public static class PottedBalls
{
    /// <summary>Every bit a ball number can take (1 to 15).</summary>
    public const int AllBits = 0xFFFE;

    /// <summary>The object balls of the table in play that have dropped (none when no table is up).</summary>
    public static int Mask()
    {
        if (GameManager.Instance.balls is not { } balls) return 0;
        int mask = 0;
        for (int i = 1; i < balls.Length && i < 16; i++)
            if (balls[i] is { } ball && EngineObject.Alive(ball) && ball.GetComponent<LockZPosition>() is { ballActive: false })
                mask |= 1 << i;
        return mask;
    }

    /// <summary>The ball numbers of <paramref name="mask"/>, lowest first.</summary>
    public static IEnumerable<int> Numbers(int mask)
    {
        for (int n = 1; n < 16; n++)
            if ((mask & (1 << n)) != 0) yield return n;
    }
}

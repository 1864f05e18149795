using System.Globalization;
using System.Numerics;

namespace Pool.Game.Shot;

/// <summary>A ball where a shot left it: its number (0 the cue ball), its spot on the table, and whether it went down.</summary>
public readonly record struct BallAtRest(int Number, Vector2 At, bool Potted)
{
    /// <summary>One line that gives the spot back exactly: "rest: 3 at 1.2345678 -0.69" or "rest: 3 potted".</summary>
    public string Line => Potted
        ? string.Create(CultureInfo.InvariantCulture, $"rest: {Number} potted")
        : string.Create(CultureInfo.InvariantCulture, $"rest: {Number} at {At.X:R} {At.Y:R}");

    /// <summary>Reads a <see cref="Line"/> back.</summary>
    public static BallAtRest Parse(string line)
    {
        var w = line.Trim().Split(' ');
        if (w.Length < 3 || w[0] != "rest:") throw new FormatException($"not a ball at rest: '{line}'");
        int n = int.Parse(w[1], CultureInfo.InvariantCulture);
        return w[2] == "potted"
            ? new BallAtRest(n, Vector2.Zero, true)
            : new BallAtRest(n, new Vector2(float.Parse(w[3], CultureInfo.InvariantCulture), float.Parse(w[4], CultureInfo.InvariantCulture)), false);
    }
}

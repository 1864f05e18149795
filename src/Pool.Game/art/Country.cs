using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// One country of the cue panel: its name, its flag as a colour at each point (flag units: height 1,
/// width <see cref="FlagArt.Aspect"/>, y down), and the flag colours its cue is dressed in.
/// </summary>
/// <param name="Butt">The butt sleeve and forearm.</param>
/// <param name="Points">The inlaid points of the forearm.</param>
/// <param name="Trim">The veneer round the points and the rings either side of the wrap.</param>
/// <param name="Wrap">The bands of the wrap, from the butt towards the tip.</param>
public sealed record Country(string Name, Func<float, float, Color> Flag, Color Butt, Color Points, Color Trim, Color[] Wrap);

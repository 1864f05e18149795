using System.Numerics;

namespace Pool.Engine;

/// <summary>
/// One key of an animation track. The value is packed into four floats: a position or scale uses
/// x, y, z; a colour r, g, b, a; an angle or an alpha x alone.
/// </summary>
public readonly record struct AnimationKey(float time, Vector4 value, KeyInterpolation interpolation);

namespace Pool.Game.Tween;

/// <summary>One key of a <see cref="TweenCurve"/>: a value at a time, with the slopes arriving and leaving.</summary>
public readonly record struct TweenKey(float time, float value, float inTangent = 0f, float outTangent = 0f);

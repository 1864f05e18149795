namespace Pool.Game.Tween;

/// <summary>Which vector of a <see cref="TweenTransforms"/> the authoring aid writes to the transform.</summary>
public enum SetTransforms
{
    None = 0,
    StartingVector = 1,
    EndingVector = 2,
    DefaultVector = 3,
}

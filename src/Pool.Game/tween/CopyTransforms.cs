namespace Pool.Game.Tween;

/// <summary>Which vector of a <see cref="TweenTransforms"/> the authoring aid copies the transform into.</summary>
public enum CopyTransforms
{
    None = 0,
    StartingVector = 1,
    EndingVector = 2,
    DefaultVector = 3,
}

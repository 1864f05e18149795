namespace Pool.Engine;

/// <summary>A named state of an animator: the clip it plays and where it goes when a one-shot clip ends.</summary>
internal sealed record AnimatorState(string Name, AnimationClip Clip, string? Next);

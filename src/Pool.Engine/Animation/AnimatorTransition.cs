namespace Pool.Engine;

/// <summary>A trigger that moves an animator to <see cref="ToState"/>, from one state or (null) from any.</summary>
internal readonly record struct AnimatorTransition(string Trigger, string ToState, string? FromState);

namespace Pool.Game.Tween;

/// <summary>Handler of <see cref="TweenBase.TweenCompleted"/>, raised at the end of every leg.</summary>
public delegate void TweenCompletedEvent();

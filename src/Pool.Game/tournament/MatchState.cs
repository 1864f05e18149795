namespace Pool.Game.Tournament;

/// <summary>Running until its score comes in; abandoned when the game closed before that.</summary>
public enum MatchState { Running, Reported, Abandoned }

namespace Pool.Game.Match;

/// <summary>Why a match ended: the result panel heads its rows with it.</summary>
public enum MatchEnd { TimeUp, Misses, TableCleared, EightBallEarly }

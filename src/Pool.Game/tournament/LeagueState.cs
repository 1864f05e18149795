namespace Pool.Game.Tournament;

/// <summary>How far a league match's submission got.</summary>
public enum LeagueState
{
    /// <summary>In the outbox, not taken by the league yet (it may be unreachable).</summary>
    Waiting,
    /// <summary>The league has it and is checking it.</summary>
    Checking,
    /// <summary>The league played it again and it scores what was claimed.</summary>
    Verified,
    /// <summary>The league checked it and does not count it (<see cref="LeagueSubmission.Reason"/>).</summary>
    Rejected,
    /// <summary>The league would not take it at all (<see cref="LeagueSubmission.Problem"/>); never sent again.</summary>
    Refused,
}

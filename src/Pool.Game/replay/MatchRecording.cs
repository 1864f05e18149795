using System.Numerics;
using Pool.Game.Match;

namespace Pool.Game.Replay;

/// <summary>What a strike was made of, as the cue controller read it on the fixed step it struck.</summary>
/// <param name="Step">The match step of the strike.</param>
/// <param name="Angle">The aim, degrees anticlockwise from the table's long axis.</param>
/// <param name="Power">Power steps, 1 to <see cref="Shot.ShotPowerScript.MaxSteps"/>.</param>
/// <param name="SpinSide">The spin offset across the aim (the spin selector's side).</param>
/// <param name="SpinHeight">The spin offset up and down (draw below, follow above).</param>
/// <param name="PlacedAt">Where the cue ball was put back on a spot since the strike before (a foul), or null.</param>
public readonly record struct StrikeInput(long Step, float Angle, int Power, float SpinSide, float SpinHeight, Vector3? PlacedAt);

/// <summary>One shot of a recording: its strike, and the hash of the table once everything came to rest.</summary>
public sealed record RecordedShot(long Step, float Angle, int Power, float SpinSide, float SpinHeight, Vector2? PlacedAt, ulong TableHash)
{
    public static RecordedShot Of(StrikeInput s, ulong hash) =>
        new(s.Step, s.Angle, s.Power, s.SpinSide, s.SpinHeight, s.PlacedAt is { } p ? new Vector2(p.X, p.Y) : null, hash);
}

/// <summary>
/// A match as its inputs: the seed, the rules (the rule tier and the table look), the game version that played
/// it, every release of the power bar and every shot, and the score it was reported with. Played again on the
/// same version, the shots give the same tables and the same score.
/// </summary>
public sealed record MatchRecording(
    string GameVersion,
    int Seed,
    int Tier,
    int TableLook,
    IReadOnlyList<long> Releases,
    IReadOnlyList<RecordedShot> Shots,
    int FinalScore,
    MatchEnd End)
{
    /// <summary>No table look in the rules: the match was dressed as the scene's own.</summary>
    public const int NoTableLook = -1;
}

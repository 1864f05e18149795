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
/// it, the league entry it was played on and the player who played it, every release of the power bar and every
/// shot, how and on which step it ended, and the score it was reported with. Played again on the same version,
/// the shots give the same tables, the same end and the same score.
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

    /// <summary>The league entry the match was played on; 0 for none (practice).</summary>
    public long Entry { get; init; }

    /// <summary>The league player id of the one who played it; empty for none (no league account).</summary>
    public string Player { get; init; } = "";

    /// <summary>The match step the match ended on; -1 when the recording does not say (format 1).</summary>
    public long EndStep { get; init; } = -1;

    /// <summary>The hash of the table and the match on the step it ended (see <see cref="TableHash"/>).</summary>
    public ulong EndHash { get; init; }

    /// <summary>The format the recording was read from (<see cref="RecordingFormat.FormatVersion"/> when made here).</summary>
    public int Format { get; init; } = RecordingFormat.FormatVersion;

    /// <summary>Where and by whom the match was played, as the table-hash chain starts from it.</summary>
    public RecordingHeader Header => new(GameVersion, Seed, Tier, TableLook, Entry, Player);
}

/// <summary>
/// What a recording says of where and by whom its match was played. It seeds the chain of table hashes, so a
/// recording whose header is changed no longer reaches its own tables.
/// </summary>
public readonly record struct RecordingHeader(string GameVersion, int Seed, int Tier, int TableLook, long Entry, string Player)
{
    /// <summary>The start of the match's running hash: every field, in order, with its length where it has one.</summary>
    public ulong ChainStart()
    {
        ulong h = 14695981039346656037UL;
        void Add(string s) { h = (h ^ (uint)s.Length) * 1099511628211UL; foreach (char c in s) h = (h ^ c) * 1099511628211UL; h = (h ^ '|') * 1099511628211UL; }
        Add("BBRC2");
        Add(GameVersion);
        Add(Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add(Tier.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add(TableLook.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add(Entry.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add(Player);
        return h;
    }
}

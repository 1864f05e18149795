using System.Globalization;
using Pool.Engine;
using Pool.Game.Tournament;

namespace Pool.Game.Replay;

/// <summary>
/// Finds the recording a command line names: a match id of the league's ledger (read without changing the file),
/// or a file written by <c>--export</c>. Nothing is written anywhere.
/// </summary>
public static class RecordingSource
{
    /// <summary>A recording file is a few kilobytes; anything far larger is not one, and is not read.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Found; no such file or match (or no recording kept); a damaged one; a file that is not one to read (a folder, a pipe, a device, far too large) or could not be read.</summary>
    /// <summary>The kind of the temporary folders a ledger that may not be written is read from a copy in (see <see cref="ScratchFolder"/>).</summary>
    public const string LedgerCopyKind = Ledger.ReadingCopyPrefix;

    public enum Outcome { Found, Missing, Damaged, Unreadable }

    /// <param name="Data">The recording's bytes when found.</param>
    /// <param name="Name">How to name the source in messages ("match 12", "the file x.rec").</param>
    /// <param name="Problem">Why it was not found or could not be read.</param>
    public readonly record struct Loaded(Outcome Outcome, byte[]? Data, string Name, string? Problem);

    /// <summary>
    /// <paramref name="match"/> is a file when one of that name exists (or it is not a whole number); otherwise
    /// the id of a match in the ledger in <paramref name="dataFolder"/>.
    /// </summary>
    public static Loaded Load(string match, string dataFolder) =>
        IsLedgerId(match, out long id) ? FromLedger(id, dataFolder) : FromFile(match);

    /// <summary>A whole number of at least 1 that names no file: the id of a match in the ledger.</summary>
    public static bool IsLedgerId(string match, out long id) =>
        long.TryParse(match, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id >= 1 && !File.Exists(match);

    public static Loaded FromLedger(long id, string dataFolder)
    {
        string name = string.Create(CultureInfo.InvariantCulture, $"match {id}");
        var kept = Ledger.ReadKept(dataFolder, id);
        string ledger = Path.Combine(dataFolder, Ledger.FileName);
        if (!kept.FileFound) return new(Outcome.Missing, null, name, $"there is no ledger at {ledger}");
        if (kept.Problem is { } p) return new(Outcome.Damaged, null, name, $"the ledger {ledger} could not be read ({p})");
        if (!kept.MatchFound) return new(Outcome.Missing, null, name, $"there is no match {id} in {ledger}");
        if (kept.Damage is { } damage)
            return new(Outcome.Damaged, null, name, $"the recording of match {id} in {ledger} is damaged ({damage})");
        if (kept.Data is not { } data)
            return new(Outcome.Missing, null, name, $"match {id} in {ledger} has no recording (it was not reported, or it was played before matches were recorded)");
        return new(Outcome.Found, data, name, null);
    }

    public static Loaded FromFile(string path)
    {
        string name = $"the file {path}";
        var read = BoundedFile.Read(path, MaxFileBytes);
        return read.Outcome switch
        {
            BoundedFile.Outcome.Read => new(Outcome.Found, read.Data, name, null),
            BoundedFile.Outcome.Missing => new(Outcome.Missing, null, name, read.Problem),
            BoundedFile.Outcome.TooLarge => new(Outcome.Unreadable, null, name, read.Problem + ": it is not a recording"),
            _ => new(Outcome.Unreadable, null, name, read.Problem),
        };
    }
}

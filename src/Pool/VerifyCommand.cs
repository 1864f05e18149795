using System.Globalization;
using Pool.Game;
using Pool.Game.League;
using Pool.Game.Replay;

namespace Pool;

/// <summary>
/// <c>--verify FILE</c>: one recording checked as the league checks a submission; <c>--verify-worker</c>: the
/// league's worker, checking one job a line. Neither opens a window, a data folder or the player's settings.
/// </summary>
public static class VerifyCommand
{
    public const int Verified = 0, Rejected = 1;

    public static int Run(CommandLine cl)
    {
        // A worker lives no longer than the league feeding it: the end of its input ends it, a job in hand or not.
        if (cl.VerifyWorker) return VerifyWorker.ServeConsole();
        return VerifyWorker.OnStandardOutput(verdicts => One(cl.Verify!, cl.Claim, verdicts));
    }

    static int One(string file, int? claim, TextWriter output)
    {
        // At most a recording's size, from a regular file only: a pipe or a device is refused, never waited on or read without end.
        var source = RecordingSource.FromFile(file);
        if (source.Outcome != RecordingSource.Outcome.Found)
        {
            Console.Error.WriteLine($"{GameInfo.Name}: cannot verify {file}: {source.Problem}");
            return ReplayCommand.CodeOf(source.Outcome);
        }
        byte[] data = source.Data!;
        MatchRecording rec;
        try { rec = RecordingFormat.Read(data, BuildVersion.Current); }
        catch (RecordingException e)
        {
            output.WriteLine("rejected: " + e.Message);
            return ReplayCommand.BadRecording;
        }
        // A file alone is checked against the round it says it was played in.
        var job = new VerifyJob(1, rec.Entry, rec.Player, rec.Seed, rec.Tier, rec.TableLook, BuildVersion.Current, claim ?? rec.FinalScore, Convert.ToBase64String(data));
        var verdict = Verifier.Check(job);
        output.WriteLine(verdict.Verified
            ? string.Create(CultureInfo.InvariantCulture, $"verified: score {verdict.Score}")
            : "rejected: " + verdict.Reason);
        return verdict.Verified ? Verified : Rejected;
    }
}

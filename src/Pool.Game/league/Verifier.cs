using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Pool.Game.Replay;

namespace Pool.Game.League;

/// <summary>
/// Checks a claimed score the way the league does: the recording must be this version's and of the format the
/// league takes, name the entry and the player it is handed in for and that entry's round (its seed, tier and table
/// look), claim the score it is handed in with, and, played again from its inputs on a fresh runtime, reach every
/// recorded table and end as recorded (how, on which step and on which table) with that same score. Anything else
/// is rejected with the reason.
/// </summary>
public static class Verifier
{
    /// <summary>Most bytes a recording may have: a long match is a few kilobytes.</summary>
    public const int MaxRecordingBytes = 64 * 1024;

    /// <summary>The start of every rejection of a recording made for another entry, player or round.</summary>
    public const string NotThisEntry = "the recording was not played on this entry";

    /// <summary>The start of every rejection of a recording whose match, played again, is not the one recorded.</summary>
    public const string NotAsRecorded = "the recording was not played as recorded";

    /// <summary>
    /// Why <paramref name="rec"/> is not a match of this entry, played by this player on its round's rules, or null
    /// when it is: the league's first look at a submission, before it is kept, and the worker's again.
    /// </summary>
    public static string? Unbound(MatchRecording rec, long entry, string player, int seed, int tier, int tableLook)
    {
        ArgumentNullException.ThrowIfNull(rec);
        string Of(FormattableString s) => NotThisEntry + ": " + s.ToString(CultureInfo.InvariantCulture);
        if (rec.Format < RecordingFormat.FormatVersion)
            return Of($"it is of recording format {rec.Format}, and the league takes format {RecordingFormat.FormatVersion}");
        if (rec.Entry != entry) return Of($"it was recorded on entry {rec.Entry}, and this is entry {entry}");
        if (rec.Player != player) return Of($"it was recorded by another player");
        if (rec.Seed != seed) return Of($"it was played with seed {rec.Seed}, not the round's");
        if (rec.Tier != tier) return Of($"it is of rule tier {rec.Tier}, the round's is {tier}");
        if (rec.TableLook != tableLook) return Of($"it is on table look {rec.TableLook}, the round's is {tableLook}");
        return null;
    }

    public static VerifyVerdict Check(VerifyJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        VerifyVerdict No(string reason) => new(job.Id, false, null, reason);
        if (job.GameVersion != BuildVersion.Current)
            return No($"the round is for version {job.GameVersion} and this verifier is {BuildVersion.Current}");
        byte[] data;
        try
        {
            if (job.Recording is null || job.Recording.Length > (MaxRecordingBytes + 2) / 3 * 4) return No("the recording is missing or too large");
            data = Convert.FromBase64String(job.Recording);
        }
        catch (FormatException) { return No("the recording is not base64"); }
        MatchRecording rec;
        try { rec = RecordingFormat.Read(data, BuildVersion.Current); }
        catch (RecordingException e) { return No("the recording cannot be read: " + e.Message); }
        string Of(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        if (Unbound(rec, job.EntryId, job.PlayerId, job.Seed, job.Tier, job.TableLook) is { } foreign) return No(foreign);
        if (rec.FinalScore != job.ClaimedScore) return No(Of($"the claimed score {job.ClaimedScore} is not the recording's {rec.FinalScore}"));
        var result = HeadlessReplay.Run(rec);
        if (result.FirstDiffering is { } shot)
            return new VerifyVerdict(job.Id, false, result.FinalScore, Of($"{NotAsRecorded}: shot {shot} of {result.Shots} differs ({result.Difference})"));
        if (result.Difference is { } end)
            return new VerifyVerdict(job.Id, false, result.FinalScore, Of($"{NotAsRecorded}: {end}"));
        if (result.FinalScore != job.ClaimedScore)
            return new VerifyVerdict(job.Id, false, result.FinalScore, Of($"played again, the match scores {result.FinalScore}, not the claimed {job.ClaimedScore}"));
        if (!result.AllMatched)
            return new VerifyVerdict(job.Id, false, result.FinalScore, $"{NotAsRecorded}: {result.Summary}");
        return new VerifyVerdict(job.Id, true, result.FinalScore, Of($"verified: {result.Shots} shots, score {result.FinalScore}"), result.Timeline);
    }
}

/// <summary>
/// A long-lived verification worker: one job a line in, one verdict a line out, in order, until the input ends.
/// A line that is not a job gets a rejection with id 0 and the worker goes on; nothing but verdicts is written
/// to the output.
/// </summary>
public static class VerifyWorker
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Answers every job of <paramref name="input"/>, to its end.</summary>
    public static int Serve(TextReader input, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Serve(Lines(input), output);
    }

    public static int Serve(IEnumerable<string> lines, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(output);
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            VerifyVerdict verdict;
            VerifyJob? job = null;
            try { job = JsonSerializer.Deserialize<VerifyJob>(line, Json); }
            catch (JsonException e) { verdict = new VerifyVerdict(0, false, null, "not a verification job: " + e.Message); Write(output, verdict); continue; }
            if (job is null) { Write(output, new VerifyVerdict(0, false, null, "not a verification job: null")); continue; }
            try { verdict = Verifier.Check(job); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a replay that breaks is a rejection of that submission, never the end of the worker
                verdict = new VerifyVerdict(job.Id, false, null, "the replay failed: " + e.GetType().Name + ": " + e.Message);
            }
            Write(output, verdict);
        }
        return 0;
    }

    static IEnumerable<string> Lines(TextReader input)
    {
        while (input.ReadLine() is { } line) yield return line;
    }

    /// <summary>
    /// The lines of <paramref name="input"/>, read ahead on a thread of their own so that its end is seen the moment it
    /// comes, whatever the reader of the lines is busy with: then <paramref name="ended"/> runs, on that thread.
    /// </summary>
    static IEnumerable<string> Watched(TextReader input, Action ended)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(ended);
        var lines = new BlockingCollection<string>();
        var reader = new Thread(() =>
        {
            try
            {
                while (input.ReadLine() is { } line) lines.Add(line);
            }
            catch (IOException) { } // a pipe broken is an input ended
            finally
            {
                lines.CompleteAdding();
                ended();
            }
        }) { IsBackground = true, Name = "verification input" };
        reader.Start();
        return lines.GetConsumingEnumerable();
    }

    /// <summary>
    /// Runs <paramref name="body"/> with standard output kept for the verdicts it is handed: whatever the game
    /// prints on the way goes to standard error meanwhile.
    /// </summary>
    public static int OnStandardOutput(Func<TextWriter, int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var verdicts = Console.Out;
        Console.SetOut(Console.Error);
        try { return body(verdicts); }
        finally { Console.SetOut(verdicts); }
    }

    /// <summary>
    /// A worker on this process's standard input and output that lives no longer than the server feeding it: its
    /// input ends when the server closes it or dies (killed outright, say), and then the process ends at once, in
    /// the middle of a job or not, as nobody is left to read the verdict.
    /// </summary>
    public static int ServeConsole() => OnStandardOutput(verdicts => Serve(Watched(Console.In, () => Environment.Exit(0)), verdicts));

    static void Write(TextWriter output, VerifyVerdict verdict)
    {
        output.WriteLine(JsonSerializer.Serialize(verdict, Json));
        output.Flush();
    }
}

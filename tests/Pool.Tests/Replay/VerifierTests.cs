using System.Diagnostics;
using System.Text.Json;
using Pool.Game.League;
using Pool.Game.Replay;
using Xunit.Abstractions;

namespace Pool.Tests.Replay;

/// <summary>A claimed score checked as the league checks it: only the genuine match of the round passes.</summary>
public sealed class VerifierTests(ITestOutputHelper output) : EngineTest
{
    static VerifyJob Genuine(byte[]? bytes = null, int? claim = null)
    {
        var seven = PlayedMatches.Seven;
        var r = seven.Recording;
        return new VerifyJob(17, r.Entry, r.Player, r.Seed, r.Tier, r.TableLook, BuildVersion.Current, claim ?? seven.Score, Convert.ToBase64String(bytes ?? seven.Bytes));
    }

    public static TheoryData<string, string> Forgeries => new()
    {
        { "the claim one point up", "the claimed score" },
        { "a shot's power changed, the score kept", Verifier.NotAsRecorded + ": shot 2 of " },
        { "the score written into the recording one up", "not the claimed" },
        { "a recording of another round's seed", Verifier.NotThisEntry + ": it was played with seed" },
        { "another rule tier", Verifier.NotThisEntry + ": it is of rule tier" },
        { "a round of another version", "version" },
        { "not base64", "base64" },
        { "bytes that are no recording", "cannot be read" },
    };

    static VerifyJob Forge(string how)
    {
        var seven = PlayedMatches.Seven;
        var job = Genuine();
        return how switch
        {
            "the claim one point up" => job with { ClaimedScore = seven.Score + 1 },
            "a shot's power changed, the score kept" => Genuine(RecordingFormat.Write(PlayedMatches.WithShot(seven.Recording, 1, s => s with { Power = s.Power + 2 }))),
            "the score written into the recording one up" => Genuine(RecordingFormat.Write(seven.Recording with { FinalScore = seven.Score + 1 }), seven.Score + 1),
            "a recording of another round's seed" => job with { Seed = job.Seed + 1 },
            "another rule tier" => job with { Tier = job.Tier + 1 },
            "a round of another version" => job with { GameVersion = "0.9.0+000000000000" },
            "not base64" => job with { Recording = "%%%" },
            "bytes that are no recording" => Genuine(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }),
            _ => throw new ArgumentException(how),
        };
    }

    [Fact]
    public void The_genuine_match_of_the_round_is_verified_with_its_score()
    {
        var v = Verifier.Check(Genuine());
        Assert.True(v.Verified, v.Reason);
        Assert.Equal((17L, (int?)PlayedMatches.Seven.Score), (v.Id, v.Score));
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_or_foreign_submission_is_rejected_with_its_reason(string how, string reason)
    {
        var v = Verifier.Check(Forge(how));
        output.WriteLine(v.Reason);
        Assert.False(v.Verified);
        Assert.Equal(17, v.Id);
        Assert.Contains(reason, v.Reason);
    }

    [Fact]
    public async Task The_game_checks_a_file_and_serves_jobs_line_by_line_with_only_verdicts_on_its_output()
    {
        var seven = PlayedMatches.Seven;
        string file = Path.Combine(DataFolder, "match.rec");
        File.WriteAllBytes(file, seven.Bytes);
        string damaged = Path.Combine(DataFolder, "damaged.rec");
        File.WriteAllBytes(damaged, seven.Bytes[..^3]);
        var cases = new (string[] args, int exit, string line)[]
        {
            (new[] { "--verify", file }, 0, $"verified: score {seven.Score}"),
            (new[] { "--verify", file, "--claim", (seven.Score + 1).ToString() }, 1, "rejected: the claimed score"),
            (new[] { "--verify", damaged }, 65, "rejected: "),
            (new[] { "--verify", Path.Combine(DataFolder, "none.rec") }, 66, ""),
        };
        foreach (var (args, exit, line) in cases)
        {
            var run = GameProcess.Run(args, null);
            Assert.True(exit == run.ExitCode, $"{string.Join(' ', args)}: exit {run.ExitCode}\n{run.Stdout}{run.Stderr}");
            Assert.StartsWith(line, run.Stdout);
        }

        // the worker: verdicts in the order of the jobs, a line that is no job answered and passed over
        var jobs = new[] { Genuine() with { Id = 1 }, Forge("the claim one point up") with { Id = 2 }, Genuine() with { Id = 3 } };
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pool.dll"));
        psi.ArgumentList.Add("--verify-worker");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardInput.WriteLine(JsonSerializer.Serialize(jobs[0], VerifyWorker.Json));
        p.StandardInput.WriteLine("{ this is no job");
        p.StandardInput.WriteLine(JsonSerializer.Serialize(jobs[1], VerifyWorker.Json));
        p.StandardInput.WriteLine(JsonSerializer.Serialize(jobs[2], VerifyWorker.Json));
        p.StandardInput.Flush();
        // Its input is held open until every verdict is in: a worker whose input ends stops at once, answered or not.
        var lines = new List<string>();
        while (lines.Count < jobs.Length + 1 && await p.StandardOutput.ReadLineAsync() is { } answer) lines.Add(answer);
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(120_000));
        Assert.True(p.ExitCode == 0, await err);
        var verdicts = lines.Select(l => JsonSerializer.Deserialize<VerifyVerdict>(l, VerifyWorker.Json)!).ToList();
        Assert.Equal(new[] { (1L, true), (0L, false), (2L, false), (3L, true) }, verdicts.Select(v => (v.Id, v.Verified)));
    }
}

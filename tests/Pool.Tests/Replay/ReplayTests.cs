using System.Globalization;
using Pool.Game;
using Pool.Game.Replay;
using Xunit.Abstractions;

namespace Pool.Tests.Replay;

/// <summary>A recorded match played again: it gives the recorded tables and score, and a changed input shows at its shot.</summary>
public sealed class ReplayTests(ITestOutputHelper output) : EngineTest
{
    static string Ints(long v) => v.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_recorded_match_replays_headless_to_every_recorded_table_and_the_score()
    {
        var seven = PlayedMatches.Seven;
        var r = HeadlessReplay.Run(RecordingFormat.Read(seven.Bytes, BuildVersion.Current));
        output.WriteLine(r.Summary);
        Assert.True(r.AllMatched, r.Summary);
        Assert.Equal((seven.Score, seven.Recording.Shots.Count, seven.Recording.Shots.Count), (r.FinalScore, r.Shots, r.Matched));
        Assert.Equal(
            $"replay: final score {seven.Score}, {seven.Recording.Shots.Count} of {seven.Recording.Shots.Count} shots matched",
            r.Summary);
    }

    public static TheoryData<string, int> Changes => new()
    {
        { "power one step up", 2 },
        { "the aim a hundredth of a degree round", 2 },
        { "a touch of side spin", 2 },
        { "struck a step later", 4 },
    };

    static RecordedShot Change(string what, RecordedShot s) => what switch
    {
        "power one step up" => s with { Power = s.Power + 1 },
        "the aim a hundredth of a degree round" => s with { Angle = s.Angle + 0.01f },
        "a touch of side spin" => s with { SpinSide = s.SpinSide + 0.01f },
        "struck a step later" => s with { Step = s.Step + 1 },
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void One_input_changed_makes_its_shot_the_first_that_differs(string what, int shot)
    {
        var seven = PlayedMatches.Seven;
        var edited = PlayedMatches.WithShot(seven.Recording, shot - 1, s => Change(what, s));
        var r = HeadlessReplay.Run(RecordingFormat.Read(RecordingFormat.Write(edited), BuildVersion.Current));
        output.WriteLine(r.Summary);
        Assert.False(r.AllMatched);
        Assert.Equal(shot, r.FirstDiffering);
        Assert.True(r.Matched >= shot - 1, r.Summary); // every shot before it matched
        Assert.Contains($"shot {shot} is the first that differs", r.Summary);
    }

    [Fact]
    public void The_game_replays_a_match_of_its_ledger_and_the_file_it_exports_and_says_so()
    {
        PlayedMatches.ShareAccount(DataFolder);
        var run = GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", Ints(PlayedMatches.Seed), "--data-dir", DataFolder }, null);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var seven = PlayedMatches.SevenOfAccount;
        string said = $"replay: final score {seven.Score}, {seven.Recording.Shots.Count} of {seven.Recording.Shots.Count} shots matched";

        var fromLedger = GameProcess.Run(new[] { "--replay", "1", "--headless", "--data-dir", DataFolder }, null);
        Assert.Equal((0, said), (fromLedger.ExitCode, fromLedger.Stdout.Trim()));

        string file = Path.Combine(DataFolder, "match-1.rec");
        var export = GameProcess.Run(new[] { "--export", "1", file, "--data-dir", DataFolder }, null);
        Assert.True(export.ExitCode == 0, export.Stderr);
        Assert.Contains($"exported match 1 ({seven.Recording.Shots.Count} shots, final score {seven.Score})", export.Stdout);
        Assert.Equal(seven.Bytes, File.ReadAllBytes(file));

        var fromFile = GameProcess.Run(new[] { "--replay", file, "--headless" }, null);
        Assert.Equal((0, said), (fromFile.ExitCode, fromFile.Stdout.Trim()));
    }

    [Fact]
    public void A_replay_that_differs_exits_1_and_names_the_first_shot_that_differs()
    {
        var edited = PlayedMatches.WithShot(PlayedMatches.Seven.Recording, 2, s => s with { Power = s.Power + 1 });
        string file = Path.Combine(DataFolder, "edited.rec");
        File.WriteAllBytes(file, RecordingFormat.Write(edited));
        var run = GameProcess.Run(new[] { "--replay", file, "--headless" }, null);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("shot 3 is the first that differs (table hash", run.Stdout);
    }

    [Fact]
    public void A_recording_of_another_version_is_refused_with_exit_65()
    {
        var other = PlayedMatches.Seven.Recording with { GameVersion = "0.9+0123456789ab" };
        var bytes = RecordingFormat.Write(other);
        var e = Assert.Throws<RecordingException>(() => RecordingFormat.Read(bytes, BuildVersion.Current));
        Assert.True(e.OtherVersion);

        string file = Path.Combine(DataFolder, "old.rec");
        File.WriteAllBytes(file, bytes);
        var run = GameProcess.Run(new[] { "--replay", file, "--headless", "--data-dir", DataFolder }, null);
        Assert.Equal(65, run.ExitCode);
        Assert.Equal("", run.Stdout);
        Assert.Contains($"this match was recorded by {GameInfo.Name} 0.9+0123456789ab, and this is {BuildVersion.Current}: a recording is replayed only by the version that made it", run.Stderr);
        Assert.StartsWith(GameInfo.Version + "+", BuildVersion.Current);
    }

    [Fact]
    public void A_match_with_no_recording_or_no_such_match_exits_66()
    {
        var none = GameProcess.Run(new[] { "--replay", "3", "--headless", "--data-dir", DataFolder }, null);
        Assert.Equal(66, none.ExitCode);
        Assert.Contains("there is no ledger at", none.Stderr);
        var missing = GameProcess.Run(new[] { "--replay", Path.Combine(DataFolder, "nothing.rec"), "--headless" }, null);
        Assert.Equal(66, missing.ExitCode);
        Assert.Contains("there is no file", missing.Stderr);
    }
}

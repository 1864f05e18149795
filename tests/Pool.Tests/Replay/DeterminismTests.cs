using Pool.Engine;
using Pool.Game.Replay;
using Xunit.Abstractions;

namespace Pool.Tests.Replay;

/// <summary>
/// One seed, one match: the scripted player's match of a seed plays out the same to the last bit, contact by
/// contact and table by table, run after run in one process and in games started side by side.
/// </summary>
public sealed class DeterminismTests(ITestOutputHelper output) : EngineTest
{
    [Fact]
    public void Twenty_matches_of_one_seed_in_one_process_give_the_same_contacts_tables_and_score()
    {
        var first = PlayedMatches.Play(PlayedMatches.Seed, DataFolder);
        Assert.True(first.Recording.Shots.Count >= 5, $"only {first.Recording.Shots.Count} shots");
        Assert.True(first.ContactCount > 50, $"only {first.ContactCount} contacts");
        for (int run = 2; run <= 20; run++)
        {
            // Another seed's match first on every other run: the library's ids and the game's statics have moved on.
            if (run % 2 == 0) PlayedMatches.Play(PlayedMatches.Seed + run, DataFolder);
            var again = PlayedMatches.Play(PlayedMatches.Seed, DataFolder);
            Assert.Equal(first.Contacts, again.Contacts);
            Assert.Equal(first.Recording.Shots.Select(s => s.TableHash), again.Recording.Shots.Select(s => s.TableHash));
            Assert.Equal(first.Score, again.Score);
            Assert.Equal(first.Bytes, again.Bytes);
        }
        output.WriteLine($"{first.Recording.Shots.Count} shots, {first.ContactCount} contacts, score {first.Score}, 20 times alike");
    }

    [Fact]
    public async Task Two_games_started_side_by_side_play_and_record_the_same_match_as_this_process()
    {
        var folders = new[] { Path.Combine(DataFolder, "a"), Path.Combine(DataFolder, "b") };
        foreach (var f in folders) PlayedMatches.ShareAccount(f);
        var runs = folders.Select(f => Task.Run(() => GameProcess.Run(
            new[] { "--headless", "--autoplay", "--seed", PlayedMatches.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", f }, null))).ToArray();
        var done = await Task.WhenAll(runs);
        var mine = PlayedMatches.SevenOfAccount;
        foreach (var (run, folder) in done.Zip(folders))
        {
            Assert.True(run.ExitCode == 0, run.Stderr);
            Assert.Contains($"final score: {mine.Score}", run.Stdout);
            var kept = RecordingSource.FromLedger(1, folder);
            Assert.Equal(RecordingSource.Outcome.Found, kept.Outcome);
            // The same strikes, the same table after every shot and the same score, to the byte.
            Assert.Equal(mine.Bytes, kept.Data);
        }
    }

    public static TheoryData<float, bool> FrameTimes => new()
    {
        { 1f / 60f, false }, // as the match was played: every frame, every step
        { 1f / 60f, true },  // the aiming between shots skipped
        { 1f / 23f, true },  // an uneven frame time: one, two or three steps a frame
        { HeadlessReplay.FrameTime, true }, // the most steps a frame takes
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void The_frame_time_and_the_skipping_of_the_aiming_change_nothing(float frameTime, bool skip)
    {
        var r = HeadlessReplay.Run(PlayedMatches.Seven.Recording, frameTime, skip);
        output.WriteLine(r.Summary);
        Assert.True(r.AllMatched, r.Summary);
        Assert.Equal(PlayedMatches.Seven.Score, r.FinalScore);
    }
}

/*
 * Plays matches through the real match scene and checks that a seed alone settles the rack and the
 * table its break leaves. The break tests get finished tables from SeededBreaks.Play, which resets
 * the runtime and restores the launch seed around each break, so their results do not depend on
 * order. The practice tests drive the scene themselves: prepare the entry, load, run a frame,
 * compare the rack, then report a score so the match reaches the history. Tests that set
 * LaunchSettings.Seed, a setting shared by the process, put it back in a finally block.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game;
using Pool.Game.Replay;
using Pool.Game.Scenes;
using Pool.Game.Table;
using Pool.Game.Tournament;
using Xunit.Abstractions;

namespace Pool.Tests.Table;

/// <summary>The seed shapes the rack, so the same break leaves a table of its own for every seed, and the same one for the same seed.</summary>
public sealed class SeededBreakTests(ITestOutputHelper output) : EngineTest
{
    [Fact]
    public void Twenty_seeds_break_to_twenty_different_tables_none_of_them_mirrored()
    {
        var tables = Enumerable.Range(1, 20).Select(seed => SeededBreaks.Play(seed, DataFolder)).ToArray();
        // the ideal rack breaks to one mirror-image table every time; the seeded racks do not
        for (int i = 0; i < tables.Length; i++)
        {
            // Counts pairs whose centres match within 0.05 ball widths once one is reflected about
            // the long axis; a single pair may fall so by chance, hence the limit of one below.
            int mirrored = SeededBreaks.MirroredPairs(tables[i]);
            output.WriteLine($"seed {i + 1}: {tables[i].Count(b => b.Potted)} down, {mirrored} mirrored pair(s)");
            Assert.True(mirrored <= 1, $"the break of seed {i + 1} left {mirrored} pairs of balls in mirror spots");
            // Comparing only with earlier tables meets each pair once: 20 tables give 190
            // comparisons. One ball more than a width away, or down in just one table, is enough
            // to differ.
            for (int k = 0; k < i; k++)
                Assert.True(SeededBreaks.Differ(tables[i], tables[k]), $"seeds {k + 1} and {i + 1} broke to the same table");
        }
    }

    [Fact]
    public void A_seed_breaks_to_the_same_table_bit_for_bit_whatever_the_frame_time()
    {
        // Positions are compared as the raw bits of their floats, so even a last-digit drift
        // fails; a potted ball counts only as down, wherever it lies.
        var first = SeededBreaks.Bits(SeededBreaks.Play(7, DataFolder));
        Assert.Equal(first, SeededBreaks.Bits(SeededBreaks.Play(7, DataFolder)));
        // Longer frames must not alter the physics: 1/24 s against the default 1/60 s.
        Assert.Equal(first, SeededBreaks.Bits(SeededBreaks.Play(7, DataFolder, 1f / 24f)));
        Assert.Equal(first, SeededBreaks.Bits(SeededBreaks.Play(7, DataFolder, HeadlessReplay.FrameTime)));
    }

    [Fact]
    public void A_hundred_seeds_break_to_open_tables_with_a_ball_down_in_about_half()
    {
        // The full-power straight break of --break --seed N on a hundred racks: every ball leaves its spot, the
        // cue ball comes away from the pack instead of resting against a ball, and good breakers' share goes down.
        int allMoved = 0, potting = 0, cueAgainstABall = 0;
        for (int seed = 0; seed < 100; seed++)
        {
            var table = SeededBreaks.Play(seed, DataFolder);
            var rack = TableGeometry.Rack(seed);
            var cue = table[0];
            // RackOrder and Rack run in parallel: entry i of one is the ball number, entry i of
            // the other its starting spot. The table itself is indexed by ball number, with the
            // cue ball at 0.
            var objects = TableGeometry.RackOrder.Select((number, i) => (ball: table[number], from: rack[i])).ToArray();
            if (objects.All(o => o.ball.Potted || Vector2.Distance(o.ball.At, o.from) > 0.05f)) allMoved++;
            if (objects.Any(o => o.ball.Potted)) potting++;
            // Centres less than 0.005 units beyond two radii count as touching; potted balls are
            // left out, as their positions are not on the cloth.
            if (!cue.Potted && objects.Any(o => !o.ball.Potted && Vector2.Distance(o.ball.At, cue.At) < 2 * TableGeometry.BallRadius + 0.005f))
                cueAgainstABall++;
        }
        output.WriteLine($"100 seeds: {allMoved} breaks moved every ball off its spot, {potting} potted a ball, {cueAgainstABall} left the cue ball against one");
        Assert.True(allMoved >= 90, $"only {allMoved} of 100 breaks moved every ball");
        Assert.InRange(potting, 40, 80);
        Assert.True(cueAgainstABall <= 5, $"{cueAgainstABall} of 100 breaks left the cue ball resting against a ball");
    }

    /// <summary>
    /// Lists positions in RackOrder, so they can be compared entry by entry with
    /// TableGeometry.Rack. Single throws if a ball is missing or its tag occurs twice.
    /// </summary>
    static Vector2[] ObjectBallsOnTable() => TableGeometry.RackOrder
        .Select(n => GameObject.FindObjectsOfType<LockZPosition>().Single(b => b.tag == "Ball" + n).transform.position)
        .Select(p => new Vector2(p.X, p.Y)).ToArray();

    [Fact]
    public void Every_practice_match_is_racked_recorded_and_kept_with_one_fresh_seed()
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameScenes.RegisterAll();
        var seeds = new List<int>();
        for (int match = 0; match < 3; match++)
        {
            GameScenes.PrepareEntry(GameScene.Name);
            Host.Load(GameScene.Name);
            Host.Frame();
            int seed = TournamentService.Server.MatchSeed;
            Assert.Equal(TableGeometry.Rack(seed), ObjectBallsOnTable());
            Assert.Equal(seed, MatchRecorder.Current!.Seed);
            // Reporting the score is what puts the match in the history, where the newest entry is
            // last.
            TournamentService.ReportFinalScore(10 * (match + 1));
            Assert.Equal(seed, TournamentService.Server.History()[^1].Seed);
            Assert.Equal(MatchKind.Practice, TournamentService.Server.History()[^1].Kind);
            seeds.Add(seed);
        }
        Assert.Equal(3, seeds.Distinct().Count());
    }

    [Fact]
    public void A_fixed_seed_racks_every_practice_match_of_the_run_alike()
    {
        PlayerPrefs.Use(new MemoryPrefsStore());
        GameScenes.RegisterAll();
        var previous = LaunchSettings.Seed;
        // Set before the scene is prepared and loaded, since the match takes its seed from here; a
        // negative value must come through unchanged.
        LaunchSettings.Seed = -12345;
        try
        {
            for (int match = 0; match < 2; match++)
            {
                GameScenes.PrepareEntry(GameScene.Name);
                Host.Load(GameScene.Name);
                Host.Frame();
                Assert.Equal(-12345, TournamentService.Server.MatchSeed);
                Assert.Equal(TableGeometry.Rack(-12345), ObjectBallsOnTable());
                Assert.Equal(-12345, MatchRecorder.Current!.Seed);
                TournamentService.ReportFinalScore(5);
            }
            Assert.All(TournamentService.Server.History(), r => Assert.Equal(-12345, r.Seed));
        }
        finally { LaunchSettings.Seed = previous; }
    }

    [Fact]
    public void A_replay_racks_the_recordings_seed_whatever_the_command_line_fixed()
    {
        var folder = Directory.CreateTempSubdirectory("baize-rack-replay-").FullName;
        try
        {
            var recording = ScriptedMatch.Play(23, folder);
            // Clears what the recorded match left in the runtime, so the replay starts from a
            // fresh one.
            Runtime.Reset();
            Assert.Equal(23, recording.Seed);
            var previous = LaunchSettings.Seed;
            LaunchSettings.Seed = 24; // another rack: a replay on it would part from the recorded tables at the break
            try
            {
                var result = HeadlessReplay.Run(recording);
                Assert.True(result.AllMatched, result.Summary);
                // The replay must also leave the launch seed as it found it.
                Assert.Equal(24, LaunchSettings.Seed);
            }
            finally { LaunchSettings.Seed = previous; }
        }
        finally
        {
            Runtime.Reset();
            // A folder that cannot be deleted must not hide the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

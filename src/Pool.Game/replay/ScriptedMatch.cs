using Pool.Engine;
using Pool.Game.Match;
using Pool.Game.Scenes;
using Pool.Game.Shot;
using Pool.Game.State;
using Pool.Game.Tournament;

namespace Pool.Game.Replay;

/// <summary>How a scripted match is played: its rules, its frames, and what looks on.</summary>
public sealed record ScriptedMatchOptions
{
    /// <summary>The rule tier (<see cref="GameManager.tableNumber"/>); null leaves the game's own.</summary>
    public int? Tier { get; init; }

    /// <summary>The table look; null: the one the service gives a fresh ledger.</summary>
    public int? TableLook { get; init; }

    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Called once the match scene is loaded, before the first frame (to watch its balls, say).</summary>
    public Action<HeadlessHost>? Loaded { get; init; }

    /// <summary>Called before each frame; false holds the player back for that frame (a person standing over a shot).</summary>
    public Func<HeadlessHost, bool>? BeforeFrame { get; init; }

    /// <summary>
    /// The league entry the match is played on: a league match of the service, with the entry's seed, tier and table
    /// look (the seed and rules given to <see cref="ScriptedMatch.Play"/> must be the entry's); null: practice.
    /// </summary>
    public Pool.Game.League.EntryInfo? Entry { get; init; }

    /// <summary>The league player id the match is played as (the account the settings keep); null: none.</summary>
    public string? Player { get; init; }

    /// <summary>Frames the match may take before it counts as never ending.</summary>
    public int MaxFrames { get; init; } = 200_000;
}

/// <summary>
/// A whole match played headless by the scripted player through the pointer, as <c>--autoplay</c> plays it, on a
/// fresh runtime with its league in a folder of its own and its settings in memory, recorded as the game records
/// it. The runtime is left as the match left it: the caller resets it when done.
/// </summary>
public static class ScriptedMatch
{
    public static MatchRecording Play(int seed, string dataFolder, ScriptedMatchOptions? options = null)
    {
        var o = options ?? new ScriptedMatchOptions();
        Runtime.Reset();
        Application.persistentDataPath = dataFolder;
        Application.isHeadless = true;
        PlayerPrefs.Use(new MemoryPrefsStore());
        if (o.Player is { } id) PlayerPrefs.SetString(Pool.Game.League.LeagueAccount.PlayerIdKey, id);
        Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        LaunchSettings.Seed = seed;
        LaunchSettings.Table = o.TableLook;
        var pointer = new ScriptedInput();
        var host = new HeadlessHost(pointer, o.FrameTime);
        var player = new AutoPlayer(pointer, seed);
        MatchRecording? recording = null;
        void OnScore(int score) =>
            recording = MatchRecorder.Current!.Finish(score, ((GameControllerScript)GameManager.Instance.gameControllerScript!).EndReason);
        TournamentService.ScoreReported += OnScore;
        try
        {
            GameScenes.RegisterAll();
            GameScenes.PrepareEntry(GameScene.Name);
            if (o.Tier is { } tier) GameManager.Instance.tableNumber = tier;
            if (o.Entry is { } entry)
            {
                if (entry.Seed != seed) throw new ArgumentException($"the entry's seed is {entry.Seed}, not {seed}", nameof(options));
                TournamentService.Server.BeginLeagueMatch(new Controller(), entry);
                host.Frame();
            }
            else host.Load(GameScene.Name);
            o.Loaded?.Invoke(host);
            for (int frame = 0; frame < o.MaxFrames && recording is null; frame++)
            {
                if (o.BeforeFrame?.Invoke(host) ?? true) player.Tick();
                host.Frame();
            }
        }
        finally
        {
            TournamentService.ScoreReported -= OnScore;
            LaunchSettings.Seed = null;
            LaunchSettings.Table = null;
        }
        return recording ?? throw new InvalidOperationException($"the match of seed {seed} never reported a score in {o.MaxFrames} frames");
    }
}

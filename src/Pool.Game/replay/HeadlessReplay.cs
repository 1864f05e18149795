using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Tournament;

namespace Pool.Game.Replay;

/// <summary>
/// Re-simulates a recorded match without a window, as a league server does to check a score: the real match
/// scene on a fresh runtime, no drawing, no sound, the player's settings and the league's ledger left alone
/// (the replay keeps its settings in memory and its league in a folder of its own, removed afterwards).
/// </summary>
public static class HeadlessReplay
{
    /// <summary>
    /// The frame time a replay runs at: a frame of the most fixed steps one frame may run. The match decides
    /// everything on its fixed steps, so the frame time changes nothing but the cost of the frames between them.
    /// </summary>
    public const float FrameTime = 0.08f;

    /// <summary>Most frames a replay may take (a cap far above any match, so a damaged recording cannot run on).</summary>
    public const int MaxFrames = 400_000;

    /// <summary>Plays <paramref name="recording"/> through to its result on a fresh runtime (the runtime is reset before and after).</summary>
    public static ReplayResult Run(MatchRecording recording, float frameTime = FrameTime, bool jump = true)
    {
        string league = Directory.CreateTempSubdirectory("baize-replay-").FullName;
        var previousData = Application.persistentDataPath;
        var previousPrefs = PlayerPrefs.Store;
        var previousSeed = LaunchSettings.Seed;
        var previousTable = LaunchSettings.Table;
        var previousReach = Device.ReachabilityOverride;
        try
        {
            Runtime.Reset();
            Application.persistentDataPath = league;
            PlayerPrefs.Use(new MemoryPrefsStore());
            Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            var previousServer = TournamentService.Use(new TournamentServer(league));
            try
            {
                GameScenes.RegisterAll();
                ReplayPlayer.PrepareMatch(recording);
                var player = ReplayPlayer.Start(recording, jump);
                var host = new HeadlessHost(frameTime);
                host.Load(GameScene.Name);
                for (int frame = 0; frame < MaxFrames && player.Result is null; frame++)
                {
                    player.Tick();
                    if (player.Result is not null) break;
                    host.Frame();
                }
                return player.Result ?? new ReplayResult(0, recording.FinalScore, recording.Shots.Count, 0, 1, $"the replay did not end within {MaxFrames} frames");
            }
            finally
            {
                TournamentService.Use(previousServer)?.Dispose();
            }
        }
        finally
        {
            Runtime.Reset();
            Application.persistentDataPath = previousData;
            PlayerPrefs.Use(previousPrefs);
            LaunchSettings.Seed = previousSeed;
            LaunchSettings.Table = previousTable;
            Device.ReachabilityOverride = previousReach;
            try { Directory.Delete(league, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

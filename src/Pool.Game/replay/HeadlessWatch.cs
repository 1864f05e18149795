using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Tournament;

namespace Pool.Game.Replay;

/// <summary>
/// A live match followed without a window, as a watcher's game follows it: the real match scene on a fresh runtime,
/// played by <see cref="ReplayPlayer.StartLive"/> from what is known of the match and held at rest until more comes
/// (<see cref="Follow"/>). The settings and league of the process are left alone, and put back on
/// <see cref="Dispose"/>.
/// </summary>
public sealed class HeadlessWatch : IDisposable
{
    readonly string league;
    readonly string previousData;
    readonly IPrefsStore previousPrefs;
    readonly int? previousSeed, previousTable;
    readonly NetworkReachability? previousReach;
    readonly TournamentServer? previousServer;
    readonly HeadlessHost host;
    readonly ReplayPlayer player;

    public HeadlessWatch(MatchRecording sofar, float frameTime = 1f / 60f)
    {
        league = Directory.CreateTempSubdirectory("baize-watch-").FullName;
        previousData = Application.persistentDataPath;
        previousPrefs = PlayerPrefs.Store;
        previousSeed = LaunchSettings.Seed;
        previousTable = LaunchSettings.Table;
        previousReach = Device.ReachabilityOverride;
        Runtime.Reset();
        Application.persistentDataPath = league;
        PlayerPrefs.Use(new MemoryPrefsStore());
        Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        previousServer = TournamentService.Use(new TournamentServer(league));
        GameScenes.RegisterAll();
        ReplayPlayer.PrepareMatch(sofar);
        player = ReplayPlayer.StartLive(sofar, horizon: 0);
        host = new HeadlessHost(frameTime);
        host.Load(GameScene.Name);
    }

    public ReplayPlayer Player => player;

    /// <summary>Shots played to rest so far.</summary>
    public int ShotsPlayed => MatchRecorder.Current?.Shots.Count ?? 0;

    public void Follow(MatchRecording more, bool ended, long horizon) => player.Follow(more, ended, horizon);

    /// <summary>Runs frames until the watch is held for more, or has its result; false when neither came within <paramref name="maxFrames"/>.</summary>
    public bool RunUntilHeld(int maxFrames = 200_000)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            player.Tick();
            if (player.Result is not null || player.Holding) return true;
            host.Frame();
        }
        return false;
    }

    public void Dispose()
    {
        TournamentService.Use(previousServer)?.Dispose();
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

using System.Diagnostics;
using System.Numerics;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Tournament;

namespace Pool.Tests.League;

/// <summary>A test league on loopback with a client of a fresh account: for tests whose tournament service plays in a league.</summary>
public sealed class LeagueSetup : IDisposable
{
    /// <summary>The first wait before the service sends again what got no answer: short, so a test waits little.</summary>
    public static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(40);

    public TestLeague League { get; } = new();
    public LeagueClient Client { get; }

    public LeagueSetup()
    {
        League.Start();
        Client = new LeagueClient(League.BaseAddress, LeagueAccount.Create());
    }

    /// <summary>A tournament service on <paramref name="folder"/>, a client of this league.</summary>
    public TournamentServer Service(string folder, TimeProvider? clock = null) => new(folder, Client, RetryDelay, clock);

    public void Dispose()
    {
        League.Dispose();
        Client.Dispose();
    }
}

/// <summary>What a test does on the league's screens, waiting (in real time, with frames between) for the league's answers.</summary>
public static class LeagueSteps
{
    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, letting real time pass between them for the league's
    /// answers to come in; fails naming <paramref name="what"/> if it does not within a generous limit.
    /// </summary>
    public static void WaitFor(HeadlessHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new Xunit.Sdk.XunitException($"waited in vain for {what}");
            host.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits until the league screen up now has today's rounds and can start a match.</summary>
    public static void WaitForStart(HeadlessHost host) =>
        WaitFor(host, () => GameObject.Find("StartMatch")?.GetComponent<Button>() is { interactable: true }, "the league screen to offer Start match");

    /// <summary>Launches from the current scene and waits until the league screen can start a match.</summary>
    public static void LaunchAndWait(HeadlessHost host, IMatchDelegate controller)
    {
        TournamentService.Launch(controller);
        host.Frame();
        WaitForStart(host);
    }

    /// <summary>Presses Start match on the league screen up now and waits until the league's entry began the match.</summary>
    public static MatchInfo Enter(HeadlessHost host)
    {
        Press(host, "StartMatch");
        WaitFor(host, () => TournamentService.Server.CurrentMatch is not null, "the league's entry to begin the match");
        return TournamentService.Server.CurrentMatch!;
    }

    public static void Press(HeadlessHost host, string buttonName)
    {
        var go = GameObject.Find(buttonName) ?? throw new Xunit.Sdk.XunitException($"no button '{buttonName}' on screen");
        var r = go.GetComponent<RectTransform>()!.GetScreenRect();
        host.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }
}

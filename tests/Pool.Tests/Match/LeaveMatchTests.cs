/*
 * Leaves a match from the pause card, or decides to stay, and checks the scene, the clock and what
 * the tournament server recorded. Each test has its own server over DataFolder, installed through
 * TournamentService.Use. The base class starts with a practice match, which leaves no history, and
 * StartLeagueMatch moves on to one that the server records.
 */
using Pool.Engine;
using Pool.Game.Tournament;
using Pool.Tests.League;

namespace Pool.Tests.Match;

public sealed class LeaveMatchTests : MatchTest
{
    readonly LeagueSetup league = new();
    readonly TournamentServer server;

    public LeaveMatchTests()
    {
        server = league.Service(DataFolder);
        TournamentService.Use(server);
    }

    public override void Dispose()
    {
        // The base class is torn down first, while the server still works, and the league that
        // made the server goes last.
        base.Dispose();
        server.Dispose();
        league.Dispose();
    }

    static string ActiveScene => SceneManager.GetActiveScene().name;
    /// <summary>
    /// Looked up on each use, so it finds the object of the current scene after a league match has
    /// loaded a new one.
    /// </summary>
    GameObject Confirm => GameObject.Find("HUD")!.transform.Find("PauseOverlay/LeaveConfirm")!.gameObject;

    /// <summary>Starts a league match from the service's own screen, as the menu's Play does.</summary>
    void StartLeagueMatch()
    {
        LeagueSteps.LaunchAndWait(Host, new Controller());
        LeagueSteps.Enter(Host);
        Host.Frame();
        Assert.Equal("GameScene", ActiveScene);
    }

    void PauseAndLeave()
    {
        Host.PressKey(KeyCode.Escape);
        Host.Click("LeaveMatch");
        Assert.True(Confirm.activeSelf);
        Host.Click("Leave");
        Host.Frames(2);
    }

    [Fact]
    public void A_league_match_left_from_the_pause_card_is_abandoned_with_no_score_and_the_menu_follows()
    {
        StartLeagueMatch();
        PastCountIn();
        // A score above zero, so that the null checked below shows it was dropped and not just
        // never earned.
        Score.scoreCount = 450;
        PauseAndLeave();
        Assert.Equal("Menu", ActiveScene);
        var row = Assert.Single(server.History());
        // The cast gives null a type, without which the expected tuple would have none.
        Assert.Equal((MatchKind.Match, MatchState.Abandoned, (int?)null), (row.Kind, row.State, row.Score));
        Assert.Null(server.CurrentMatch);
        // An abandoned match does not count as played.
        Assert.Equal(0, server.Entry().MatchesPlayed);
        // The pause sets the time scale to 0, and that must not carry over into the menu.
        Assert.NotEqual(0f, Time.timeScale);
    }

    [Fact]
    public void A_practice_match_left_keeps_no_score_and_goes_to_the_menu()
    {
        Host.RunFor(1f); // during the count-in, even
        Score.scoreCount = 300;
        PauseAndLeave();
        Assert.Equal("Menu", ActiveScene);
        Assert.Empty(server.History());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stay_or_Esc_on_the_question_goes_back_to_the_pause_card_and_resume_plays_on(bool byEsc)
    {
        StartLeagueMatch();
        PastCountIn();
        Host.PressKey(KeyCode.Escape);
        Host.Click("LeaveMatch");
        // Esc here closes only the question. The pause card stays open beneath it until Resume.
        if (byEsc) Host.PressKey(KeyCode.Escape);
        else Host.Click("Stay");
        Assert.False(Confirm.activeSelf);
        var overlay = GameObject.Find("HUD")!.transform.Find("PauseOverlay")!.gameObject;
        Assert.True(overlay.activeSelf);
        Host.Click("Resume");
        Assert.False(overlay.activeSelf);
        float t = Controller.time;
        Host.RunFor(1f);
        Assert.True(Controller.time < t - 0.9f);
        Assert.Equal("GameScene", ActiveScene);
        // Still the one row, still running: asking to leave and then staying records nothing.
        Assert.Equal(MatchState.Running, Assert.Single(server.History()).State);
    }
}

using System.Numerics;
using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.Tournament;
using Pool.Game.Tutorial;
using Pool.Tests.Shot;

namespace Pool.Tests.Tutorial;

/// <summary>The first-shot tutorial played through the pointer, as a new player meets it.</summary>
public sealed class BasicTutorialTests : ShotTest
{
    public BasicTutorialTests() : base(BasicTutorialScene.Name) { }

    static GameObject Tut => GameObject.Find("TutObject")!;
    static Text Prompt => Tut.GetComponentInChildren<Text>(true)!;
    static Animator TutAnimator => Tut.GetComponent<Animator>()!;
    /// <summary>
    /// The lock on the bar is read from its collider: while that is disabled, a press on the bar
    /// has nothing to hit.
    /// </summary>
    static bool PowerBarTakesPresses => GameObject.Find("ShotPowerInd")!.GetComponent<BoxCollider>()!.enabled;
    GameObject ResultPanel => Controller.GameOverPanel!;

    /// <summary>
    /// Clicks the centre of a visible button's screen rectangle, so the press goes through the
    /// pointer like a player's. Names repeat, as each page has its own "Next", so the under
    /// argument picks the button whose grandparent has that name. A button nested at another depth
    /// is not matched, and the test then fails with the name it looked for.
    /// </summary>
    void ClickButton(string name, string? under = null)
    {
        var go = GameObject.FindObjectsOfType<Button>()
            .Select(b => b.gameObject)
            .FirstOrDefault(g => g.name == name && g.activeInHierarchy && (under is null || g.transform.parentT!.parentT!.name == under))
            ?? throw new Xunit.Sdk.XunitException($"no button '{name}' showing");
        var r = go.GetComponent<RectTransform>()!.GetScreenRect();
        Host.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>
    /// False both for an object that is not found and for one that is inactive in the hierarchy, so
    /// a false result does not prove that the object exists.
    /// </summary>
    static bool Showing(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    Vector2 ObjectBall => Flat(Ball("Ball" + BasicTutorialScene.ObjectBall).transform.position);

    /// <summary>The three pages, each closed with its Next button.</summary>
    void ReadThePages()
    {
        foreach (var page in new[] { "Page1", "Page2", "Page3" })
        {
            // Checked before each click, so a page that opens late or out of turn is reported by
            // its own name and not as a missing button.
            Assert.True(Showing(page), page + " is not showing");
            ClickButton("Next", page);
        }
        Host.Frames(2);
    }

    /// <summary>Drags around the cue ball onto the object ball, pulls the bar and lets the shot play out.</summary>
    void TakeTheShot()
    {
        // Aiming has to come first: the drag is what unlocks the bar, and a pull before it strikes
        // nothing.
        AimAt(ObjectBall);
        Pull(0.55f);
        PlayOut();
    }

    [Fact]
    public void Pages_then_a_drag_unlock_the_power_bar_and_the_shot_ends_the_tutorial()
    {
        // The saved value starts at 0 and reads 1 after the shot, which is how the test sees that
        // the tutorial was recorded as done.
        Assert.Equal(0, PlayerPrefs.GetInt("Dev_TutorialScreen"));
        Assert.True(Tut.activeSelf);
        Assert.Equal(BasicTutorialScene.FirstPrompt, Prompt.text);
        Assert.False(PowerBarTakesPresses);

        ReadThePages();
        Assert.False(Showing("Page1") || Showing("Page2") || Showing("Page3"));
        Assert.False(ResultPanel.activeSelf);
        // Clicking through the pages is no drag: the prompt still asks for one and the bar stays locked.
        Assert.Equal(BasicTutorialScene.FirstPrompt, Prompt.text);
        Assert.False(PowerBarTakesPresses);
        Assert.True(Tut.transform.GetChild(1).gameObject.activeSelf);

        // A pull on the locked bar strikes nothing.
        Pull(0.6f);
        // The extra frames give a strike time to appear in dataSent, so the false below is not
        // just read too early.
        Host.Frames(10);
        Assert.False(Cue.dataSent);

        AimAt(ObjectBall);
        Assert.False(Tut.transform.GetChild(1).gameObject.activeSelf);
        Assert.True(TutAnimator.IsInState("Shoot"));
        Assert.Equal("Well Done! Now Pull the Power Bar to take a shot", Prompt.text);
        Assert.True(PowerBarTakesPresses);
        Assert.Contains("Touch Count ", Log);

        // The bar is held without letting go, so the hints and the animator can be checked during
        // the pull, before Release lets the shot go.
        Pull(0.55f, release: false);
        Assert.False(Tut.transform.GetChild(1).gameObject.activeSelf);
        Assert.False(Tut.transform.GetChild(2).gameObject.activeSelf);
        Assert.False(TutAnimator.enabled);
        Host.Release();
        PlayOut();

        Assert.Equal(1, PlayerPrefs.GetInt("Dev_TutorialScreen"));
        Assert.True(ResultPanel.activeSelf);
        Assert.Contains("<color=yellow><b>This is game over!!</b></color>", Log);
        // The object ball was on the pocket's line: a fair pull sinks it.
        Assert.False(Ball("Ball" + BasicTutorialScene.ObjectBall).GetComponent<SphereRenderer>()!.enabled);
    }

    [Theory]
    [InlineData(0.55f)]
    [InlineData(1f)]
    public void The_cue_starts_on_the_pockets_line_so_a_held_press_and_a_pull_sink_the_ball(float power)
    {
        ReadThePages();
        var toBall = Vector2.Normalize(ObjectBall - CueBall);
        Assert.True(Vector2.Distance(AimDir, toBall) < 1e-3f, $"the cue starts aimed along {AimDir}, the ball lies along {toBall}");
        // Held beside the ball without a turn: the bar unlocks all the same.
        var beside = ScreenOf(CueBall + new Vector2(1.6f, 0f));
        Host.PressAt(beside);
        Host.Frames(6);
        Host.Release();
        Assert.True(PowerBarTakesPresses);
        Pull(power);
        PlayOut();
        Assert.True(ResultPanel.activeSelf, "the lined-up shot did not sink the ball");
    }

    static LessonNotice Notice => GameObject.FindObjectOfType<LessonNotice>(includeInactive: true)!;

    [Theory]
    [InlineData(0f, 0.2f, "The cue ball missed the ball")]     // struck softly away from the ball
    [InlineData(0.3f, 0.5f, "The cue ball went in")]           // a thin cut, firmly: the cue ball runs on into a pocket
    [InlineData(0.2f, 0.3f, "The ball missed the pocket")]     // a cut, gently: the ball is hit but runs wide of the pocket
    public void A_shot_that_sinks_nothing_says_why_puts_the_balls_back_and_only_a_pot_completes_the_tutorial(float cut, float power, string why)
    {
        ReadThePages();
        var toBall = Vector2.Normalize(ObjectBall - CueBall);
        AimAt(cut > 0 ? ObjectBall + new Vector2(-toBall.Y, toBall.X) * cut : CueBall - toBall);
        Pull(power);
        PlayOut();

        Assert.False(ResultPanel.activeSelf, "a shot that sank nothing completed the tutorial");
        Assert.DoesNotContain("<color=yellow><b>This is game over!!</b></color>", Log);
        Assert.StartsWith(why, Notice.Showing);
        Assert.Equal(FirstShotLesson.Title, Notice.title!.text);
        Assert.Equal(1, PlayerPrefs.GetInt("Dev_TutorialScreen")); // played, if not yet made
        Assert.False(GM.GiveTouchControls);
        Assert.True(Host.RunUntil(() => Notice.Showing is null, (int)MathF.Ceiling(2 * LessonNotice.Hold / Host.FrameTime)), "the card stayed up");
        Host.Frames(2);
        // Both balls are back on their marks for another try.
        Assert.True(Vector2.Distance(BasicTutorialScene.ObjectBallAt, ObjectBall) < 1e-3f, $"the ball is at {ObjectBall}");
        Assert.True(Vector2.Distance(BasicTutorialScene.CueBallAt, CueBall) < 1e-3f, $"the cue ball is at {CueBall}");
        Assert.True(Ball("Ball" + BasicTutorialScene.ObjectBall).GetComponent<SphereRenderer>()!.enabled);

        TakeTheShot();
        Assert.True(ResultPanel.activeSelf);
        Assert.Null(Notice.Showing);
        Assert.Equal("Tutorial complete!", ResultPanel.GetComponentsInChildren<Text>().First(t => t.name == "Title").text);
    }

    [Fact]
    public void Start_on_the_result_panel_opens_the_tournament_behind_the_loading_overlay()
    {
        ReadThePages();
        TakeTheShot();
        ClickButton("Start");
        Assert.True(TournamentService.Server.IsScreenOpen);
        Assert.False(ResultPanel.activeSelf);
        Assert.True(Controller.loadingCanvas!.activeSelf);
        // The tournament screen is already open here while the tutorial is still the active scene;
        // the loading overlay covers it meanwhile.
        Assert.Equal(BasicTutorialScene.Name, SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData(false, true, MenuScene.Name)]                 // a guest comes home to the menu, by Home...
    [InlineData(true, true, MenuScene.Name)]                  // ...or by Esc
    [InlineData(false, false, LoginSplashScene.Name)]         // nobody has continued as a guest yet: the login card
    public void Home_on_the_result_panel_or_Esc_goes_home(bool byKey, bool guest, string home)
    {
        // Set before leaving, because this value decides the destination: 1 leads to the menu, and
        // unset leads to the login card.
        if (guest) PlayerPrefs.SetInt("ContinuedAsGuest", 1);
        ReadThePages();
        TakeTheShot();
        if (byKey) Host.PressKey(KeyCode.Escape);
        else ClickButton("Home", "GameOverPanel");
        Host.Frames(2);
        Assert.Equal(home, SceneManager.GetActiveScene().name);
        // The guest button belongs to the login card, so it must exist exactly when nobody has
        // continued as a guest. With guest false the expected value is true.
        Assert.Equal(!guest, GameObject.Find("GuestButton") is not null);
        Assert.False(TournamentService.Server.IsScreenOpen);
    }

    [Fact]
    public void Esc_pauses_the_tutorial_and_Esc_again_resumes_it()
    {
        ReadThePages();
        Host.PressKey(KeyCode.Escape);
        Assert.True(Showing("PauseOverlay"));
        Assert.Equal(0f, Time.timeScale);
        Host.PressKey(KeyCode.Escape);
        Assert.False(Showing("PauseOverlay"));
        // Normal running speed here is 2, not 1, so resuming has to bring back that value and not
        // the engine's usual scale.
        Assert.Equal(2f, Time.timeScale);
        Assert.False(GM.stopTimer);
    }

    [Fact]
    public void Enter_steps_through_the_pages()
    {
        for (int i = 0; i < 3; i++) Host.PressKey(KeyCode.Enter);
        Assert.False(Showing("Page1") || Showing("Page2") || Showing("Page3"));
        Assert.False(ResultPanel.activeSelf);
        Assert.True(GM.GiveTouchControls);
    }
}

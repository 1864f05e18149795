/*
 * Ends a match through Controller.GameOver and checks which crowd sound follows. The constructor
 * collects each clip that AudioSystem reports, and EndWith prepares the table and the clock.
 * Applause needs both a cleared table and time left.
 */
using Pool.Engine;
using Pool.Game.Sound;

namespace Pool.Tests.Match;

public sealed class GameOverSoundTests : MatchTest
{
    readonly List<AudioClip> played = new();

    public GameOverSoundTests() => AudioSystem.Played += (_, c) => played.Add(c);

    void EndWith(float timeLeft, bool cleared)
    {
        PastCountIn();
        if (cleared) for (int i = 1; i <= 7; i++) Ball("Ball" + i).SetActive(false);
        Host.Frames(8);
        // Set after the frames above, which would otherwise use up some of the chosen time.
        Controller.time = timeLeft;
        Controller.GameOver(cleared);
        Host.RunFor(0.5f);
    }

    [Fact]
    public void A_table_cleared_with_a_second_left_gets_applause()
    {
        EndWith(1.4f, cleared: true);
        Assert.Contains(SoundBank.Applause, played);
        Assert.DoesNotContain(SoundBank.Aww, played);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // cleared, but the clock had run out
    public void Otherwise_the_crowd_is_disappointed(bool cleared)
    {
        EndWith(0f, cleared);
        Assert.Contains(SoundBank.Aww, played);
        Assert.DoesNotContain(SoundBank.Applause, played);
    }

    [Fact]
    public void With_sound_switched_off_the_end_is_silent()
    {
        // Set before the match ends, so that the preference is in place when the sound would play.
        PlayerPrefs.SetInt("Dev_Sound", 0);
        EndWith(1.4f, cleared: true);
        Assert.DoesNotContain(SoundBank.Applause, played);
    }
}

using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.Sound;

namespace Pool.Tests.Match;

/// <summary>With the sound off the last ten seconds still turn the clock red, and no warning beep is played.</summary>
public sealed class SilentClockTests : MatchTest
{
    [Fact]
    public void With_the_sound_off_the_last_ten_seconds_are_red_and_silent()
    {
        var played = new List<AudioClip>();
        AudioSystem.Played += (_, c) => played.Add(c);
        PastCountIn();
        Assert.NotNull(AudioManager.Instance);
        AudioManager.Instance!.isSound = false;
        Controller.time = 9.5f;
        Host.RunFor(0.5f);
        Assert.Equal(new Color(1, 0, 0, 1), Controller.TimeTextView!.color);
        Assert.DoesNotContain(SoundBank.WarningBeep, played);
    }
}

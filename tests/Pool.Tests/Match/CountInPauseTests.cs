/*
 * Pauses the match at four moments of the count-in, by key or by button, and checks that the
 * count-in and the clock both stand still and then go on from the same point. The count-in time
 * used before the pause and the time measured after it must add up to CountInSeconds.
 */
using Pool.Engine;

namespace Pool.Tests.Match;

public sealed class CountInPauseTests : MatchTest
{
    const float CountInSeconds = 3f; // "Ready !" for two real seconds, "Go !" for one

    GameObject Overlay => GameObject.Find("HUD")!.transform.Find("PauseOverlay")!.gameObject;
    Image PauseCard => Overlay.transform.Find("Card")!.GetComponent<Image>()!;

    [Theory]
    [InlineData(0.4f, "Ready !", false)]
    [InlineData(1.8f, "Ready !", true)]
    [InlineData(2.3f, "Go !", false)]
    [InlineData(2.8f, "Go !", true)]
    public void A_pause_in_the_count_in_covers_it_holds_it_and_the_clock_and_resume_goes_on_from_there(float at, string text, bool byButton)
    {
        Host.RunFor(at);
        Assert.Equal(text, Controller.StartingTimer!.text);
        Assert.Equal(120f, Controller.time);
        // Count-in time used so far. The input itself runs frames, counted as two for a click and
        // one for a key.
        float elapsed = at;
        if (byButton) { Host.Click("Pause"); elapsed += 2 * Host.FrameTime; }
        else { Host.PressKey(KeyCode.Escape); elapsed += Host.FrameTime; }
        Assert.True(Overlay.activeSelf);
        Assert.Equal(0f, Time.timeScale);

        // The count-in stays beneath, the pause card over it.
        int countIn = HudClicks.DrawIndex(Controller.StartingTimer), card = HudClicks.DrawIndex(PauseCard);
        // An index of -1 means not drawn, and a higher index is drawn later, so on top.
        Assert.True(countIn >= 0 && card > countIn, $"count-in drawn at {countIn}, pause card at {card}");

        // Longer than the whole count-in, which would be over by now if the pause did not hold it.
        Host.RunFor(5f);
        Assert.Equal(text, Controller.StartingTimer.text);
        Assert.True(Controller.CountingIn);
        Assert.Equal(120f, Controller.time);

        Host.PressKey(KeyCode.Escape);
        Assert.False(Overlay.activeSelf);
        Assert.Equal(2f, Time.timeScale);
        // The rest of the count-in runs, the clock still held, then the clock runs.
        int frames = 1; // the key's release frame already counted in
        // The frame limit ends the loop if the count-in never finishes.
        while (Controller.CountingIn && frames < 1000)
        {
            Assert.True(GM.stopTimer);
            Assert.Equal(120f, Controller.time);
            Assert.True(Controller.StartingTimer.text is "Ready !" or "Go !");
            Host.Frame();
            frames++;
        }
        // Paused by key at 0.4, for example, about 2.6 seconds less one frame must remain. The
        // 0.06 allows for whole frames.
        Assert.Equal(CountInSeconds - elapsed, frames * Host.FrameTime, 0.06f);
        Assert.False(Controller.StartingTimerObject!.activeSelf);
        Assert.False(GM.stopTimer);
        Host.RunFor(1f);
        Assert.True(Controller.time < 119.1f);
    }
}

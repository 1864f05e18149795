/*
 * Tests the column of ten opponent pictures that scrolls down through the matching screen's
 * window: how it is drawn, spaced, wrapped, sounded and reset. Open runs one frame, in which the
 * tiles are both made and moved a first step, so a test that calls it starts with the column one
 * step below its built place. Wraps are followed through lastAvatar, the tile at the top of the
 * column, and ticks through the clips that IntroTest records.
 */
using Pool.Engine;
using Pool.Game;
using Pool.Game.Art;
using Pool.Game.Scenes;
using Pool.Game.Sound;
using Pool.Game.State;

namespace Pool.Tests.Intro;

public sealed class ReelTests : IntroTest
{
    [Fact]
    public void The_reel_is_ten_different_pictures_drawn_by_the_services_random_source()
    {
        // The seed is static, so the finally block must clear it; otherwise a failed assertion
        // here would leave later tests with a fixed draw.
        LaunchSettings.Seed = 31;
        try
        {
            Open();
            var first = Control.avatars.Select(t => t.GetComponent<Image>()!.sprite).ToArray();
            Assert.Equal(10, first.Length);
            Assert.Equal(10, first.Distinct().Count());
            Assert.All(first, s => Assert.Contains(s, Avatars.All));
            Assert.Same(Control.avatars[9], Control.lastAvatar);
            Assert.Same(Control, GameManager.Instance.controlAvatars);

            // The same seed in a new run draws the same reel.
            Runtime.Reset();
            Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            Application.persistentDataPath = DataFolder;
            Open();
            Assert.Equal(first, Control.avatars.Select(t => t.GetComponent<Image>()!.sprite));
        }
        finally { LaunchSettings.Seed = null; }
    }

    [Fact]
    public void Tiles_stack_one_tile_apart_and_wrap_to_the_top_with_a_tick_each_time()
    {
        Open();
        var control = Control;
        float w = MatchingScreen.TileSize;
        // Built one tile apart from the window's centre up, and moved one step on the frame they were built.
        for (int i = 0; i < 10; i++) Assert.Equal(i * w - control.speed, Y(control.avatars[i]), 3);

        int wraps = 0;
        var top = control.lastAvatar;
        for (int frame = 0; frame < 600; frame++)
        {
            Host.Frame();
            // One comparison a frame is enough to count wraps: a step is 24 units and the tiles
            // stand a whole tile apart, so two cannot cross the line in the same frame.
            if (control.lastAvatar != top) { wraps++; top = control.lastAvatar; }
            var ys = control.avatars.Select(Y).OrderBy(y => y).ToArray();
            Assert.True(ys[0] >= -200f, $"frame {frame}: a tile below the wrap line at {ys[0]}");
            for (int k = 1; k < ys.Length; k++)
                Assert.True(MathF.Abs(ys[k] - ys[k - 1] - w) < 0.01f, $"frame {frame}: gap of {ys[k] - ys[k - 1]} between tiles");
            // The top of the column is always the tile that wrapped last.
            Assert.Equal(ys[^1], Y(control.lastAvatar!), 3);
        }
        // 600 frames at 24 units a frame pass 92 tiles.
        Assert.InRange(wraps, 90, 93);
        Assert.Equal(wraps, Count(SoundBank.ReelTick));
    }

    [Fact]
    public void The_first_tile_wraps_above_the_top_tile_as_it_will_be_after_its_step()
    {
        Open();
        var c = Control;
        Host.Frames(7); // tile 0 at −192: the next step takes it past −200
        Assert.Equal(-192f, Y(c.avatars[0]), 3);
        float topBefore = Y(c.avatars[9]);
        Host.Frame();
        Assert.Same(c.avatars[0], c.lastAvatar);
        // The new place is the old top plus one tile minus this frame's step, since tile 9 also
        // moves down 24 units in this frame. Without the subtraction the gap would be one tile
        // plus 24.
        Assert.Equal(topBefore + MatchingScreen.TileSize - c.speed1, Y(c.avatars[0]), 3);
        Assert.Equal(MatchingScreen.TileSize, Y(c.avatars[0]) - Y(c.avatars[9]), 3);
        Assert.Equal(1, Count(SoundBank.ReelTick));
    }

    [Fact]
    public void With_effects_off_the_reel_wraps_in_silence()
    {
        Open();
        SoundOff();
        var top = Control.lastAvatar;
        // From −24 the first tile wraps on the eighth frame, so 120 frames bring many wraps and
        // the silence cannot come from a reel that never reached the line.
        Host.Frames(120);
        Assert.NotSame(top, Control.lastAvatar);
        Assert.Equal(0, Count(SoundBank.ReelTick));
    }

    [Fact]
    public void Reset_before_the_reel_is_built_shows_the_screen_and_leaves_the_tiles_to_the_start()
    {
        LoadMenu();
        var c = Control;
        Assert.False(Parts.MatchPlayersCanvas.activeSelf);
        // The list of tiles is still empty here, so reset has to cope with none. It activates the
        // screen, and the next frame then builds the reel.
        c.reset();
        Assert.Empty(c.avatars);
        Assert.True(Parts.MatchPlayersCanvas.activeSelf);
        Assert.Equal(c.speed, c.speed1);
        Host.Frame();
        Assert.Equal(10, c.avatars.Count);
        Assert.All(c.avatars, t => Assert.True(t.activeInHierarchy));
    }

    [Fact]
    public void Reset_puts_every_display_back_at_its_rest_place_and_logs_the_wait()
    {
        using var log = new Prefs.LogCapture();
        Open();
        var c = Control;
        // The point (37, 41) is no display's rest place, so the results show which axis reset
        // writes: the stakes and frames get a new x and keep 41, while the pot and vsText get a
        // new y and keep 37.
        foreach (var go in new[] { c.rightCoins!, c.leftcoins!, c.centerCoins!, c.AvatarFrameMy!, c.AvatarFrameOpponent!, c.vsText! })
            Rect(go).anchoredPosition = new(37, 41);
        c.leftcoins!.GetComponent<Image>()!.color = Color.white.WithAlpha(0.1f);
        c.rightCoins!.SetActive(false);
        var (right, left, pot, my, op, vs) = (c.rightCoins, c.leftcoins, c.centerCoins!, c.AvatarFrameMy!, c.AvatarFrameOpponent!, c.vsText!);
        c.reset();
        Assert.Equal(new System.Numerics.Vector2(500, 41), Rect(right).anchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(-500, 41), Rect(left).anchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(37, -550), Rect(pot).anchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(-500, 41), Rect(my).anchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(500, 41), Rect(op).anchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(37, 0), Rect(vs).anchoredPosition);
        Assert.Equal(1f, c.leftcoins.GetComponent<Image>()!.color.a);
        Assert.True(c.rightCoins.activeSelf);
        Assert.Equal("MySelector", my.GetComponent<Animator>()!.GetCurrentStateName());
        Assert.Equal("OpponentSelector", op.GetComponent<Animator>()!.GetCurrentStateName());
        var lines = log.Lines.Select(l => l.text).ToList();
        int big = lines.LastIndexOf("Timeout BIG");
        Assert.True(big >= 0);
        Assert.Equal("Right 500", lines[big + 1]);
    }
}

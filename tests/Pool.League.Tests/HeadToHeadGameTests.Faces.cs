using System.Diagnostics;
using System.Drawing;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.League;
using Pool.Game.Match;
using Pool.Game.Scenes;
using Pool.Game.Screens;
using Pool.Game.Tournament;

namespace Pool.League.Tests;

/// <summary>Both players' faces through a live head-to-head game, and a result panel nothing of the opponent's covers.</summary>
public sealed partial class HeadToHeadGameTests
{
    static RectangleF On(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect();

    [Fact]
    public async Task Both_avatars_show_from_the_reel_to_the_winner_screen_and_the_opponents_box_and_notice_keep_clear_of_the_result_panel()
    {
        var (ada, queue) = await QueuedAsync("Ada"); // avatar 5
        await InGameAsync("faces", async host =>
        {
            PlayerPrefs.SetInt(HeadToHead.AvatarKey, 2); // chosen on the league screen in an earlier run
            host.Load(MenuScene.Name);
            host.Frames(3);
            GameObject.Find("HeadToHead")!.GetComponent<Button>()!.Press();
            var control = GameObject.FindObjectOfType<ControlAvatars>()!;
            var myTile = GameObject.Find("MyAvatar")!.GetComponent<Image>()!;
            Sprite? revealed = null;
            long pairing = 0;
            var clock = Stopwatch.StartNew();
            var beat = Stopwatch.StartNew();
            async Task Beat()
            {
                if (beat.ElapsedMilliseconds < 400) return;
                beat.Restart();
                if (pairing == 0) pairing = (await Call<QueueInfo>(ada, HttpMethod.Put, "/v1/h2h/queue", queue)).PairingId ?? 0;
                else await Call<PairingState>(ada, HttpMethod.Post, $"/v1/h2h/pairings/{pairing}/progress", new ProgressRequest(0, 0, 0, false));
            }
            while (HeadToHead.Current is not { Phase: HeadToHeadPhase.Playing } && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                host.Frame();
                Thread.Sleep(5);
                if (control.startedGame) revealed ??= control.OpponentAvatar!.GetComponent<Image>()!.sprite;
                await Beat();
            }
            Assert.True(HeadToHead.Current is { Phase: HeadToHeadPhase.Playing }, "the match never began");
            Assert.Same(Avatars.All[5], revealed);
            Assert.Same(Avatars.All[2], myTile.sprite);

            host.Frames(3);
            var hud = GameObject.FindObjectOfType<HeadToHeadHud>()!;
            Assert.Same(Avatars.All[5], hud.opponentAvatar!.sprite);
            Assert.True(hud.chatButton!.activeSelf);

            // The match ends with Ada still there: the result panel comes up, and a phrase of hers shows beside it.
            var controller = GameObject.FindObjectOfType<GameControllerScript>()!;
            controller.GameOver(false);
            var result = controller.GameOverPanel!;
            while (!(result.activeInHierarchy && controller.SubmitButton!.activeInHierarchy) && clock.Elapsed < TimeSpan.FromSeconds(90)) host.Frame();
            Assert.True(result.activeInHierarchy, "the result panel never came up");
            var card = result.transform.Find("Card")!.gameObject;
            await Call<ChatLine>(ada, HttpMethod.Post, $"/v1/h2h/pairings/{pairing}/chat", new ChatRequest(ChatPhrases.IndexOf("Nice shot")));
            var bubble = hud.oppoBubble!;
            while (!bubble.activeSelf && clock.Elapsed < TimeSpan.FromSeconds(100))
            {
                host.Frame();
                Thread.Sleep(5);
            }
            Assert.True(bubble.activeSelf, "her phrase never showed");
            Assert.False(On(bubble).IntersectsWith(On(card)) || On(bubble).IntersectsWith(On(hud.panel!)), $"the bubble at {On(bubble)}, the panel at {On(card)}");

            // Ada leaves: the notice comes up beside the panel too, and the chat control goes, nobody being there to read it.
            await Call<PairingState>(ada, HttpMethod.Post, $"/v1/h2h/pairings/{pairing}/leave", null);
            while (!hud.leftNotice!.activeSelf && clock.Elapsed < TimeSpan.FromSeconds(110))
            {
                host.Frame();
                Thread.Sleep(5);
            }
            Assert.True(hud.leftNotice.activeSelf, "the game never noticed Ada leave");
            Assert.False(hud.chatButton.activeSelf);
            host.Frame();
            foreach (var (w, h) in new[] { (1280, 720), (800, 600), (800, 450) })
            {
                Screen.SetSize(w, h);
                host.Frames(2);
                var panel = On(card);
                Assert.True(panel.Width > 0 && panel.Bottom <= h + 1, $"{w}x{h}: the panel at {panel}");
                if (hud.panel!.activeInHierarchy) Assert.False(On(hud.panel).IntersectsWith(panel), $"{w}x{h}: the box at {On(hud.panel)}, the panel at {panel}");
                Assert.False(On(hud.leftNotice).IntersectsWith(panel), $"{w}x{h}: the notice at {On(hud.leftNotice)}, the panel at {panel}");
                if (bubble.activeSelf)
                    Assert.False(On(bubble).IntersectsWith(panel) || On(bubble).IntersectsWith(On(hud.leftNotice)), $"{w}x{h}: the bubble at {On(bubble)}");
                Assert.True(hud.leftNotice.activeInHierarchy);
                Assert.False(hud.row!.activeInHierarchy || hud.pottedTray!.activeInHierarchy || hud.potted!.parent!.activeInHierarchy,
                    $"{w}x{h}: the shots row, the ball tray or its balls are up");
            }
            Screen.SetSize(1280, 720);
            host.Frames(2);
            Assert.True(hud.panel!.activeInHierarchy, "a wide screen has room for the box beside the panel");

            controller.SubmitButton!.GetComponent<Button>()!.Press();
            while (SceneManager.GetActiveScene().name != WinnerScene.Name && clock.Elapsed < TimeSpan.FromMinutes(3))
            {
                host.Frame();
                Thread.Sleep(5);
            }
            Assert.Equal(WinnerScene.Name, SceneManager.GetActiveScene().name);
            host.Frames(3);
            var winner = GameObject.FindObjectOfType<WinnerControllerScript>()!;
            Assert.Equal((Avatars.All[2], Avatars.All[5]), (winner.myImage!.sprite, winner.oppoImage!.sprite));
            Assert.Null(GameObject.Find("Chat")); // Ada is gone: nobody to say a phrase to
        });
    }
}

using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.League;
using Pool.Game.Scenes;
using Pool.Game.Tournament;
using Pool.Tests.Intro;
using Xunit.Abstractions;

namespace Pool.Tests.Window;

/// <summary>
/// The matching screen in a real window against a real league server on loopback: another player ("Ada Lovelace",
/// who chose avatar 7) is queued on the league, the screen's search is paired with her, and the reel stops on her.
/// The frames wait for the league only while the search is on (so the reveal always has the same frames behind it
/// however fast the machine is); the window closes a fixed number of frames after the reel stopped.
/// </summary>
public sealed class HeadToHeadRevealTests(ITestOutputHelper output) : EngineTest
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    [InProcessWindowFact]
    public void The_reel_stops_on_the_opponent_the_league_paired_and_shows_her_name_and_avatar()
    {
        string folder = Directory.CreateTempSubdirectory("baize-reveal-").FullName;
        var league = global::Pool.League.LeagueServer.StartAsync(new global::Pool.League.LeagueOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Database = Path.Combine(folder, "league.db"),
            Workers = 1,
            ConfigureBuilder = b => b.Logging.ClearProviders(),
        }).GetAwaiter().GetResult();
        using var ada = new HttpClient { BaseAddress = league.BaseAddress };
        using var stop = new CancellationTokenSource();
        try
        {
            var account = LeagueAccount.Create();
            ada.PostAsJsonAsync("/v1/players", account.Registration, Json).GetAwaiter().GetResult().EnsureSuccessStatusCode();
            ada.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", account.Token);
            ada.PutAsJsonAsync("/v1/players/me/name", new NameRequest("Ada Lovelace"), Json).GetAwaiter().GetResult().EnsureSuccessStatusCode();
            // On the game's stake tier: the free table, where a search with no coins goes.
            var search = new QueueRequest(0, 0, 7, Guid.NewGuid().ToString("N"));
            // Ada keeps her search alive, as her game would: at a game's own pace, which nothing in this test waits on.
            var keepAlive = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try { await ada.PutAsJsonAsync("/v1/h2h/queue", search, Json, stop.Token); await Task.Delay(300, stop.Token); }
                    catch (OperationCanceledException) { }
                }
            });

            PlayerPrefs.Use(new MemoryPrefsStore());
            using var client = new LeagueClient(league.BaseAddress, LeagueAccount.LoadOrCreate(PlayerPrefs.Store));
            TournamentService.League = client;
            MatchingScreen.Parts? parts = null;
            SceneManager.Register("RevealShot", _ =>
            {
                parts = IntroScene.Build();
                After.Run(0.1f, parts.open);
            });
            SceneManager.LoadScene("RevealShot");
            var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "h2h-reveal.png");
            int sinceStop = -1;
            WindowHost.Run(new WindowOptions
            {
                FixedFrameTime = 1f / 60f,
                Title = "head to head",
                Frames = 20_000,
                FrameCap = 60,
                ScreenshotPath = path,
                BeforeFrame = () =>
                {
                    if (parts is null) return;
                    if (parts.League.Game is { Pairing: null }) Thread.Sleep(10); // the search waits for the league
                    if (parts.Control.startedGame && ++sinceStop == 90) Application.Quit(); // the reveal, 1.5 s on
                },
            });
            output.WriteLine("screenshot: " + path);
            var control = parts!.Control;
            Assert.True(control.startedGame, "the reel never stopped");
            Assert.Equal("Ada Lovelace", control.opponentNameText!.text);
            Assert.Same(Avatars.All[7], control.OpponentAvatar!.GetComponent<Image>()!.sprite);

            // Her name is drawn under the opponent's frame: light letters on the dark screen.
            var shot = ImageFiles.Load(path)!;
            var r = control.opponentNameText.rectTransform.GetScreenRect();
            int light = 0;
            for (int x = (int)r.X; x < r.Right; x += 2)
                for (int y = (int)r.Y; y < r.Bottom; y += 2)
                    if (shot.GetPixel(x, y) is var c && c.r + c.g + c.b > 2.2f) light++;
            Assert.True(light > 40, $"{light} light pixels where the name is");
        }
        finally
        {
            HeadToHead.Current?.Cancel();
            TournamentService.League = null;
            stop.Cancel();
            league.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

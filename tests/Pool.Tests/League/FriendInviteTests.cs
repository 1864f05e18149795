using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Scenes;
using Pool.Game.Tournament;
using Pool.League;

namespace Pool.Tests.League;

/// <summary>
/// The friends panel and an invite, in the game's real scenes in the headless host against the real league server
/// on loopback; the friend is another account calling the league's API.
/// </summary>
public sealed class FriendInviteTests : EngineTest
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    static string Text(string name) => GameObject.Find(name)?.GetComponent<Text>()?.text ?? "";

    [Fact]
    public async Task A_friend_added_by_the_panels_code_invites_and_Play_takes_the_game_to_the_matching_screen_on_the_pairing_the_league_made()
    {
        var leagueData = Directory.CreateTempSubdirectory("baize-friends-league-").FullName;
        await using var league = await LeagueServer.StartAsync(new LeagueOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataFolder = leagueData,
            Workers = 1,
            VerifierCommand = ["dotnet", Path.Combine(AppContext.BaseDirectory, "Pool.dll"), "--verify-worker"],
        });
        var previous = PlayerPrefs.Use(new MemoryPrefsStore());
        using var client = new LeagueClient(league.BaseAddress, LeagueAccount.LoadOrCreate(PlayerPrefs.Store));
        var server = new TournamentServer(DataFolder, client, LeagueSetup.RetryDelay);
        var previousLeague = TournamentService.League;
        using var http = new HttpClient { BaseAddress = league.BaseAddress };
        try
        {
            TournamentService.Use(server);
            TournamentService.League = client;
            GameScenes.RegisterAll();
            var host = new HeadlessHost(new ScriptedInput());
            host.Load(MenuScene.Name);
            var gm = Pool.Game.State.GameManager.Instance;
            (gm.offlineMode, gm.roomOwner) = (true, true);

            // Alice, a player of the league, with a name.
            var alice = LeagueAccount.Create();
            Assert.True((await http.PostAsJsonAsync("/v1/players", alice.Registration, Json)).IsSuccessStatusCode);
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", alice.Token);
            Assert.True((await http.PutAsJsonAsync("/v1/players/me/name", new NameRequest("Alice"), Json)).IsSuccessStatusCode);

            // The panel shows the game's code; Alice adds it, and the panel lists her.
            LeagueSteps.LaunchAndWait(host, new Controller());
            LeagueSteps.Press(host, "Friends");
            LeagueSteps.WaitFor(host, () => FriendCode.Normalize(Text("FriendCode")) is not null, "the friend code");
            Assert.Equal(HttpStatusCode.Created, (await http.PostAsJsonAsync("/v1/friends", new AddFriendRequest(Text("FriendCode")), Json)).StatusCode);
            FriendsLink.Current!.PollNow();
            LeagueSteps.WaitFor(host, () => GameObject.Find("Friend0")?.GetComponentsInChildren<Text>().Any(t => t.name == "FriendName" && t.text == "Alice") == true,
                "Alice on the friends list");

            // Her invite comes over the screen; Play accepts it, and the game goes to the matching screen on its pairing.
            var sent = await http.PostAsJsonAsync("/v1/invites", new InviteRequest(client.Account.PlayerId, 0, 0, 0, 2), Json);
            var invite = (await sent.Content.ReadFromJsonAsync<InviteInfo>(Json))!;
            LeagueSteps.WaitFor(host, () => Text("InviteText") == "Alice invites you to the Club Room", "the invite over the screen");
            LeagueSteps.Press(host, "InvitePlay");
            LeagueSteps.WaitFor(host, () => HeadToHead.Current is { Pairing: not null }, "the pairing of the invite");
            var accepted = await http.GetFromJsonAsync<InviteInfo>($"/v1/invites/{invite.InviteId}", Json);
            Assert.Equal((InviteState.Accepted, accepted!.PairingId), (accepted.State, HeadToHead.Current!.PairingId));
            Assert.Equal((PairingKind.Live, "Alice"), (HeadToHead.Current.Pairing!.Kind, HeadToHead.Current.Pairing.Opponent.Name));
            Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
            Assert.Null(GameObject.Find(FriendsLink.BannerName)); // answered: the banner is gone
            HeadToHead.Current.Cancel();
        }
        finally
        {
            TournamentService.League = previousLeague;
            server.Dispose();
            PlayerPrefs.Use(previous);
            try { Directory.Delete(leagueData, recursive: true); } catch (IOException) { }
        }
    }
}

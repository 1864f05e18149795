using Microsoft.Data.Sqlite;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Pool.Engine;
using Pool.Game.League;
using Pool.Game.Replay;

namespace Pool.League.Tests;

public sealed partial class HeadToHeadGameTests
{
    /// <summary>
    /// A friend of the game on <paramref name="name"/> watches the live pairing it played: what the league passed on of
    /// each seat is, byte for byte, the recording that seat's game handed in, and the watcher's game plays it to every
    /// one of its tables and its score.
    /// </summary>
    async Task AssertWatchedAsOwnRecordingsAsync(string name)
    {
        LeagueAccount player;
        using (var prefs = SqlitePrefsStore.Open(Path.Combine(folder, name, "prefs.db"))) player = LeagueAccount.LoadOrCreate(prefs);
        var watcher = LeagueAccount.Create();
        using var http = new HttpClient { BaseAddress = League.BaseAddress };
        HttpRequestMessage As(LeagueAccount who, HttpMethod method, string url, object? body = null)
        {
            var r = new HttpRequestMessage(method, url) { Content = body is null ? null : JsonContent.Create(body, body.GetType(), options: LeagueApp.Json) };
            r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
            return r;
        }
        async Task<T> Call<T>(HttpRequestMessage r)
        {
            using var answer = await http.SendAsync(r);
            Assert.True(answer.IsSuccessStatusCode, $"{r.Method} {r.RequestUri}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
            return (await answer.Content.ReadFromJsonAsync<T>(LeagueApp.Json))!;
        }
        Assert.True((await http.PostAsJsonAsync("/v1/players", watcher.Registration, LeagueApp.Json)).IsSuccessStatusCode);
        var code = (await Call<FriendsInfo>(As(player, HttpMethod.Get, "/v1/friends"))).Code;
        await Call<FriendInfo>(As(watcher, HttpMethod.Post, "/v1/friends", new AddFriendRequest(code)));

        long pairing;
        var handedIn = new Dictionary<long, byte[]>();
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(folder, "league.db")};Mode=ReadOnly;Pooling=False"))
        {
            await c.OpenAsync();
            await using var q = c.CreateCommand();
            q.CommandText = "SELECT MAX(pairing_id) FROM h2h_seats t JOIN h2h_pairings p ON p.id = t.pairing_id WHERE t.player_id = @player AND p.kind = 'live'";
            q.Parameters.AddWithValue("@player", player.PlayerId);
            pairing = (long)(await q.ExecuteScalarAsync())!;
            q.CommandText = "SELECT s.entry_id, s.recording FROM submissions s JOIN h2h_seats t ON t.entry_id = s.entry_id WHERE t.pairing_id = @p";
            q.Parameters.AddWithValue("@p", pairing);
            await using var r = await q.ExecuteReaderAsync();
            while (await r.ReadAsync()) handedIn[r.GetInt64(0)] = (byte[])r[1];
        }

        var watched = await Call<WatchState>(As(watcher, HttpMethod.Get, $"/v1/watch/{pairing}"));
        Assert.Equal(2, watched.Seats.Count);
        foreach (var seat in watched.Seats)
        {
            var feed = new LiveFeed(new RecordingHeader(watched.GameVersion, watched.Seed, watched.Tier, watched.TableLook, seat.EntryId, seat.PlayerId));
            foreach (var s in watched.Strikes.Where(s => s.PlayerId == seat.PlayerId)) Assert.True(feed.Take(s.Strike));
            Assert.True(feed.Ended, $"the end of {seat.Name}'s match was not passed on");
            var recording = feed.Recording();
            Assert.Equal(handedIn[seat.EntryId], RecordingFormat.Write(recording));
            var replayed = HeadlessReplay.Run(recording);
            Assert.True(replayed.AllMatched, replayed.Summary);
        }
    }
}

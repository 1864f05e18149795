using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Pool.Game.League;
using Pool.League.Data;

namespace Pool.League.Tests;

/// <summary>
/// What an instance holds is not left to wait out its lease: a server that stops lets go of its undecided rows, one
/// that was killed takes back what it held under its name when it starts again, and a server that listens on
/// addresses holds its rows under the machine's name and those addresses (the same on a restart, no other live one's).
/// </summary>
[Collection(EngineRuntime.Name)]
public abstract class LeaseHandOverTests<TDb> where TDb : TestDatabase, new()
{
    static async Task<(string? Owner, long? Until, long? Claims, string Status)> RowAsync(LeagueDb db, long id)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync("SELECT lease_owner, lease_until, claims, status FROM submissions WHERE id = @id", null,
            r => (r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? (long?)null : r.GetInt64(1), (long?)r.GetInt64(2), r.GetString(3)), CancellationToken.None, ("@id", id));
        return Assert.Single(rows);
    }

    [BackendFact]
    public async Task A_server_that_stops_lets_go_of_its_rows_and_one_killed_takes_them_back_when_it_starts_again()
    {
        await using var db = new TDb();
        await db.CreateAsync();
        string gate = Path.Combine(Path.GetTempPath(), "baize-gate-" + Guid.NewGuid().ToString("N"));
        string real = string.Join(' ', LeagueApp.Worker.Select(a => $"'{a}'"));
        var options = LeagueApp.Options(db.Connection, TimeProvider.System) with
        {
            InstanceName = "the-first",
            VerificationLease = TimeSpan.FromHours(1),
            VerifierCommand = ["sh", "-c", $"while [ ! -e '{gate}' ]; do sleep 0.05; done; exec {real}"],
            JobTimeout = TimeSpan.FromSeconds(60),
        };
        long id;
        TestPlayer player;
        await using var file = LeagueDb.Open(db.Connection, Path.GetTempPath());
        try
        {
            await using (var first = await LeagueApp.StartAsync(options))
            {
                player = await first.NewPlayerAsync();
                var entry = await player.EnterAsync((await player.RoundsAsync())[0].RoundId);
                var r = await player.SubmitAsync(entry.EntryId, 10, Matches.HeaderOnly(entry, player.Id));
                Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
                id = (await r.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId;
                for (int i = 0; i < 600 && (await RowAsync(file, id)).Owner is null; i++)
                    await Task.Delay(50);
                Assert.Equal("the-first", (await RowAsync(file, id)).Owner);
            }
            // Stopped with its worker still on the job: the row is pending and nobody's, its taking up still counted.
            Assert.Equal(((string?)null, (long?)null, (long?)1, SubmissionStatus.Pending), await RowAsync(file, id));

            // As a killed server leaves it: held under its name, with an hour of lease to go.
            await using (var c = await file.OpenAsync())
                Assert.Equal(1, await c.ExecAsync("UPDATE submissions SET lease_owner = @owner, lease_until = @until WHERE id = @id", null, CancellationToken.None,
                    ("@owner", "the-first"), ("@until", Times.ToStored(DateTime.UtcNow.AddHours(1))), ("@id", id)));
            File.WriteAllText(gate, "");
            // The same name again in this process (the first one's is free since it stopped), with a worker that answers.
            await using var again = await LeagueApp.StartAsync(options with { VerifierCommand = LeagueApp.Worker });
            var decided = await again.Player(player.Id, player.Secret).DecidedAsync(id);
            Assert.StartsWith("the claimed score 10 is not the recording's 0", decided.Reason, StringComparison.Ordinal);
            Assert.Equal(2L, (await RowAsync(file, id)).Claims);
        }
        finally
        {
            File.WriteAllText(gate, "");
        }
    }

    [BackendFact]
    public async Task A_server_on_addresses_holds_its_rows_under_the_machine_and_its_addresses_in_order()
    {
        await using var db = new TDb();
        await db.CreateAsync();
        var logs = new LogCapture();
        await using var league = await LeagueServer.StartAsync(new LeagueOptions
        {
            Urls = ["http://127.0.0.1:0", "http://127.0.0.1:0"],
            Database = db.Connection,
            Workers = 1,
            VerifierCommand = LeagueApp.Worker,
            ConfigureBuilder = b => { b.Logging.SetMinimumLevel(LogLevel.Information); b.Logging.AddProvider(logs); },
        });
        Assert.Equal(2, league.Addresses.Count);
        string name = Environment.MachineName + " " + string.Join(' ', league.Addresses.Select(a => a.ToString().TrimEnd('/')).Order(StringComparer.Ordinal));
        for (int i = 0; i < 600 && !logs.Lines.Any(l => l.Contains("holds its submissions as", StringComparison.Ordinal)); i++)
            await Task.Delay(50);
        Assert.Contains(logs.Lines, l => l.Contains($"this instance holds its submissions as {name} {{Owner=", StringComparison.Ordinal));
    }
}

public sealed class LeaseHandOverTestsOnSqlite : LeaseHandOverTests<SqliteDatabase>;

public sealed class LeaseHandOverTestsOnPostgres : LeaseHandOverTests<PostgresDatabase>, IOnPostgres;

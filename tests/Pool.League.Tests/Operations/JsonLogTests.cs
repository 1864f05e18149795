using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pool.Game.League;

namespace Pool.League.Tests;

/// <summary>
/// The server as a program of its own with <c>--log-format json</c>: every line it writes is one JSON object with
/// the time, level, category, message and fields, the readiness line among them, and no token, secret or database
/// password in any.
/// </summary>
public sealed class JsonLogTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("baize-league-json-log-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public Task On_SQLite_every_line_is_a_JSON_object_with_its_fields_and_no_secret() =>
        RunAsync(["--db", Path.Combine(folder, "league.db")], null);

    /// <summary>A password in the connection string's file (the test server trusts loopback and takes any): in no line.</summary>
    [PostgresFact]
    public async Task On_PostgreSQL_the_password_of_the_database_file_is_in_no_line_either()
    {
        const string password = "pw-of-the-league-not-for-its-log";
        await using var db = new PostgresDatabase();
        await db.CreateAsync();
        string file = Path.Combine(folder, "db");
        File.WriteAllText(file, new Npgsql.NpgsqlConnectionStringBuilder(db.Connection) { Password = password }.ConnectionString + "\n");
        await RunAsync(["--db-file", file], password);
        Npgsql.NpgsqlConnection.ClearAllPools();
    }

    async Task RunAsync(string[] database, string? password)
    {
        int port = Loopback.FreePort();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pool.League.dll"), "--urls", $"http://127.0.0.1:{port}",
                     "--workers", "1", "--log-format", "json" }.Concat(database))
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        var lines = new ConcurrentQueue<string>();
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var rejected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = server.StandardError.ReadToEndAsync();
        var reading = Task.Run(() =>
        {
            while (server.StandardOutput.ReadLine() is { } line)
            {
                lines.Enqueue(line);
                if (line.Contains("league: listening on", StringComparison.Ordinal)) ready.TrySetResult();
                if (line.Contains(" rejected: ", StringComparison.Ordinal)) rejected.TrySetResult();
            }
        });
        string id = Guid.NewGuid().ToString("N"), secret = Pool.League.Api.Credentials.ToText(RandomNumberGenerator.GetBytes(32));
        long submission;
        try
        {
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            Assert.Equal(HttpStatusCode.Created, (await http.PostAsJsonAsync("/v1/players", new RegisterRequest(id, secret), LeagueApp.Json)).StatusCode);
            using (var wrong = new HttpRequestMessage(HttpMethod.Get, "/v1/players/me"))
            {
                // another last sign (a secret may end in any of them)
                wrong.Headers.Authorization = new AuthenticationHeaderValue("Bearer", $"{id}.{secret[..^1]}{(secret[^1] == 'A' ? 'B' : 'A')}");
                Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(wrong)).StatusCode);
            }
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", $"{id}.{secret}");
            var player = new TestPlayer(id, secret, http);
            var entry = await player.EnterAsync((await player.RoundsAsync())[0].RoundId);
            // A match of no shot: let in, and rejected by the worker, which the log says with the submission's fields.
            var r = await player.SubmitAsync(entry.EntryId, 0, Matches.HeaderOnly(entry, id));
            Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
            submission = (await r.Content.ReadFromJsonAsync<SubmissionInfo>(LeagueApp.Json))!.SubmissionId;
            Assert.Equal(SubmissionStatus.Rejected, (await player.DecidedAsync(submission)).Status);
            await rejected.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            // SIGTERM, as systemd stops it: the server says it stops, and its log is flushed.
            using (var term = Process.Start("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
            if (!server.WaitForExit(TimeSpan.FromSeconds(30))) server.Kill(true);
        }
        await reading;
        Assert.Equal(0, server.ExitCode);

        string[] levels = ["trace", "debug", "information", "warning", "error", "critical"];
        var records = lines.Select(line =>
        {
            Assert.DoesNotContain(secret, line);
            if (password is not null) Assert.DoesNotContain(password, line);
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            Assert.Equal(JsonValueKind.Object, o.ValueKind);
            Assert.True(DateTime.TryParse(o.GetProperty("time").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time) && time.Kind == DateTimeKind.Utc, line);
            Assert.Contains(o.GetProperty("level").GetString(), levels);
            Assert.False(string.IsNullOrEmpty(o.GetProperty("category").GetString()), line);
            return (Line: line, Message: o.GetProperty("message").GetString()!, Fields: o.TryGetProperty("fields", out var f) ? f.Clone() : (JsonElement?)null);
        }).ToArray();
        Assert.Contains(records, r => r.Message == $"league: listening on http://127.0.0.1:{port}");
        Assert.Contains(records, r => r.Message == "Application is shutting down...");
        Assert.Contains(records, r => r.Message.StartsWith(password is null ? "League database: SQLite " : "League database: PostgreSQL ", StringComparison.Ordinal));
        // The verdict's line carries its values by name, the number as a number; the template is not among them.
        var verdict = Assert.Single(records, r => r.Message.StartsWith($"Submission {submission} of player {id} rejected: ", StringComparison.Ordinal));
        var fields = verdict.Fields!.Value;
        Assert.Equal(submission, fields.GetProperty("Submission").GetInt64());
        Assert.Equal(id, fields.GetProperty("Player").GetString());
        Assert.False(fields.TryGetProperty("{OriginalFormat}", out _), verdict.Line);
        Assert.Equal("", (await errors).Trim());
    }
}

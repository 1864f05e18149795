using Pool.League.Telemetry;

namespace Pool.League.Tests;

/// <summary>The operator's flags: who reads /metrics, the log's format, and a database named from a file.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("baize-league-cli-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    public static TheoryData<string[], string, LogFormat> Given => new()
    {
        { [], "127.0.0.0/8 ::1/128", LogFormat.Text },
        { ["--metrics-from", "10.0.0.0/8"], "10.0.0.0/8", LogFormat.Text },
        { ["--metrics-from", "127.0.0.1, 10.1.2.3", "--metrics-from=fd00::/8", "--log-format", "json"], "127.0.0.1/32 10.1.2.3/32 fd00::/8", LogFormat.Json },
        { ["--metrics-from", "none", "--log-format=text"], "", LogFormat.Text },
    };

    [Theory]
    [MemberData(nameof(Given))]
    public void The_command_line_names_who_reads_the_metrics_and_the_log_format(string[] args, string readers, LogFormat format)
    {
        var o = Program.Parse(args)!;
        Assert.Equal(readers, string.Join(' ', o.MetricsReaders.Select(n => n.ToString())));
        Assert.Equal(format, o.LogFormat);
    }

    [Theory]
    [InlineData("--metrics-from", "10.0.0.1/8")]
    [InlineData("--metrics-from", "scraper.example")]
    [InlineData("--metrics-from", ",")]
    [InlineData("--log-format", "xml")]
    [InlineData("--log-format", "JSON")]
    public void The_command_line_refuses_a_reader_or_format_it_cannot_read(string flag, string value) =>
        Assert.Contains(flag, Assert.Throws<ArgumentException>(() => Program.Parse([flag, value])).Message);

    [Fact]
    public void None_with_a_reader_beside_it_is_refused() =>
        Assert.Throws<ArgumentException>(() => Program.Parse(["--metrics-from", "none", "--metrics-from", "10.0.0.1"]));

    [Fact]
    public void The_database_comes_from_a_file_whose_content_no_refusal_repeats()
    {
        const string connection = "Host=db.internal;Username=league;Password=not-for-a-command-line;Database=league";
        string file = Path.Combine(folder, "league-db"), empty = Path.Combine(folder, "empty");
        File.WriteAllText(file, connection + "\n");
        File.WriteAllText(empty, " \n");
        Assert.Equal(connection, Program.Parse(["--db-file", file])!.Database);
        (string[] Args, string Says)[] refused =
        [
            (["--db-file", Path.Combine(folder, "missing")], "cannot be read"),
            (["--db-file", folder], "cannot be read"),
            (["--db-file", empty], "is empty"),
            (["--db-file", file, "--db", "league.db"], "named once"),
            (["--db", "league.db", "--db-file", file], "named once"),
        ];
        foreach (var (args, says) in refused)
        {
            var e = Assert.Throws<ArgumentException>(() => Program.Parse(args));
            Assert.Contains(says, e.Message);
            Assert.DoesNotContain("not-for-a-command-line", e.Message);
        }
    }
}

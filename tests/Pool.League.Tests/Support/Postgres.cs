using Xunit.Abstractions;
using Xunit.Sdk;

namespace Pool.League.Tests;

/// <summary>The PostgreSQL server the tests may use: an Npgsql connection string in <see cref="Variable"/>.</summary>
public static class PostgresServer
{
    public const string Variable = "BAIZE_LEAGUE_TEST_PG";

    public static string? Connection => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Why a PostgreSQL test is skipped, or null when it runs. Under CI=true it always runs, so a missing server
    /// fails it loudly instead of passing it by.
    /// </summary>
    public static string? SkipReason => Connection is null && !UnderCi
        ? $"no PostgreSQL to test on: set {Variable} to an Npgsql connection string (e.g. Host=127.0.0.1;Port=55432;Username=postgres;Database=postgres); under CI=true these tests fail without it"
        : null;

    /// <summary>The connection string, or a failure that names the variable.</summary>
    public static string Required => Connection ?? throw new InvalidOperationException(
        $"{Variable} is not set: the PostgreSQL tests need an Npgsql connection string to a server they may make schemas on");
}

/// <summary>A test that needs PostgreSQL: skipped, with the reason, when there is none to test on (outside CI).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServer.SkipReason is { } reason) Skip = reason;
    }
}

public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (PostgresServer.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>Marks a test class that runs its (inherited) tests on PostgreSQL.</summary>
public interface IOnPostgres;

/// <summary>
/// A test of a class that runs once on SQLite and once on PostgreSQL (the same tests, inherited): on a class marked
/// <see cref="IOnPostgres"/> it is skipped, as a <see cref="PostgresFactAttribute"/> is, when there is no PostgreSQL.
/// </summary>
[XunitTestCaseDiscoverer("Pool.League.Tests.BackendFactDiscoverer", "Pool.League.Tests")]
public sealed class BackendFactAttribute : FactAttribute;

public sealed class BackendFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    readonly IMessageSink sink = sink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo fact)
    {
        if (typeof(IOnPostgres).IsAssignableFrom(method.TestClass.Class.ToRuntimeType()) && PostgresServer.SkipReason is { } reason)
            return [new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason)];
        return base.Discover(options, method, fact);
    }
}

using System.Globalization;

namespace Pool.Game.Tournament;

/// <summary>How ledger values are written as text: kinds and states in lower case, times as UTC ISO 8601, rules as "key=value;…".</summary>
internal static class LedgerText
{
    const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    public static string Of(MatchKind kind) => kind == MatchKind.Match ? "match" : "practice";

    public static string Of(MatchState state) => state switch
    {
        MatchState.Running => "running",
        MatchState.Reported => "reported",
        _ => "abandoned",
    };

    public static MatchKind? Kind(string? text) => text switch { "match" => MatchKind.Match, "practice" => MatchKind.Practice, _ => null };

    public static MatchState? State(string? text) => text switch
    {
        "running" => MatchState.Running,
        "reported" => MatchState.Reported,
        "abandoned" => MatchState.Abandoned,
        _ => null,
    };

    public static string Time(DateTime at) => at.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    public static DateTime? Time(string? text) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t : null;

    /// <summary>"table=2": the entries in key order, so the same rules always read the same.</summary>
    public static string Rules(IReadOnlyDictionary<string, string> rules) =>
        string.Join(";", rules.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    public static int? TableOf(string rules)
    {
        foreach (var part in rules.Split(';'))
            if (part.StartsWith("table=", StringComparison.Ordinal)
                && int.TryParse(part.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int t)) return t;
        return null;
    }
}

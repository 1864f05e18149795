using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Pool.League.Tests;

/// <summary>A page of /metrics as Prometheus reads it: series by name and labels, and their values.</summary>
public sealed partial class MetricsPage(string text)
{
    public string Text { get; } = text;

    /// <summary>Reads /metrics; it must answer 200.</summary>
    public static async Task<MetricsPage> ReadAsync(HttpClient http)
    {
        using var r = await http.GetAsync("/metrics");
        string body = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"/metrics: {(int)r.StatusCode} {body}");
        Assert.StartsWith("text/plain", r.Content.Headers.ContentType?.MediaType);
        return new MetricsPage(body);
    }

    /// <summary>The sum of the series named <paramref name="name"/> that have all of <paramref name="labels"/> (whatever their others); null when there is none.</summary>
    public double? Value(string name, params (string Name, string Value)[] labels)
    {
        double? sum = null;
        foreach (var line in Text.Split('\n'))
        {
            var m = Series().Match(line);
            if (!m.Success || m.Groups["name"].Value != name) continue;
            var have = Label().Matches(m.Groups["labels"].Value).ToDictionary(l => l.Groups[1].Value, l => l.Groups[2].Value);
            if (labels.All(l => have.TryGetValue(l.Name, out var v) && v == l.Value))
                sum = (sum ?? 0) + double.Parse(m.Groups["value"].Value, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        return sum;
    }

    /// <summary>A counter's or a sum's value, which is 0 before the first event when the series is not there yet.</summary>
    public double Count(string name, params (string Name, string Value)[] labels) => Value(name, labels) ?? 0;

    [GeneratedRegex(@"^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(?:\{(?<labels>.*)\})? (?<value>\S+)")]
    private static partial Regex Series();

    [GeneratedRegex(@"([a-zA-Z_][a-zA-Z0-9_]*)=""((?:[^""\\]|\\.)*)""")]
    private static partial Regex Label();
}

using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Pool.League.Telemetry;

/// <summary>How the server's log is written on the console.</summary>
public enum LogFormat
{
    /// <summary>Lines for a person to read.</summary>
    Text,

    /// <summary>One JSON object a line, for a log collector: time, level, category, message and the line's fields.</summary>
    Json,
}

/// <summary>
/// The console log as one JSON object a line: <c>time</c> (UTC, ISO 8601), <c>level</c>, <c>category</c>,
/// <c>message</c>, <c>fields</c> (the values the message was made of, by their names, numbers as numbers) and
/// <c>exception</c> when there is one. Nothing is written that the message's own fields do not hold, so what is kept
/// out of a text line (a token, a secret) is kept out of this one.
/// </summary>
public sealed class JsonLines() : ConsoleFormatter(FormatterName)
{
    public const string FormatterName = "league-json";

    /// <summary>The message's template, which the framework adds among the fields: the message says it already.</summary>
    const string Template = "{OriginalFormat}";

    static readonly JsonWriterOptions writing = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        string message = entry.Formatter(entry.State, entry.Exception);
        if (message.Length == 0 && entry.Exception is null) return;
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, writing))
        {
            json.WriteStartObject();
            // The time of day the line was written, whatever clock the league's days are read off.
            json.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("level", Level(entry.LogLevel));
            json.WriteString("category", entry.Category);
            json.WriteString("message", message);
            if (entry.State is IReadOnlyList<KeyValuePair<string, object?>> fields && fields.Any(f => f.Key != Template))
            {
                json.WriteStartObject("fields");
                foreach (var (key, value) in fields)
                    if (key != Template) Value(json, key, value);
                json.WriteEndObject();
            }
            if (entry.Exception is { } e) json.WriteString("exception", e.ToString());
            json.WriteEndObject();
        }
        textWriter.Write(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        textWriter.Write('\n');
    }

    static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "information",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "critical",
    };

    static void Value(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(key); break;
            case bool b: json.WriteBoolean(key, b); break;
            case ulong u: json.WriteNumber(key, u); break;
            case int or long or short or byte or uint or ushort or sbyte:
                json.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case double d when double.IsFinite(d): json.WriteNumber(key, d); break;
            case float f when float.IsFinite(f): json.WriteNumber(key, f); break;
            case decimal m: json.WriteNumber(key, m); break;
            case IFormattable f: json.WriteString(key, f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: json.WriteString(key, value.ToString()); break;
        }
    }
}

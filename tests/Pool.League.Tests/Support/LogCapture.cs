using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Pool.League.Tests;

/// <summary>Every line the server logs, at every level, with its category: to look for what must (not) be there.</summary>
public sealed class LogCapture : ILoggerProvider
{
    readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyList<string> Lines => lines.ToArray();

    public string All => string.Join('\n', lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = $"{logLevel} {category}: {formatter(state, exception)}";
            if (exception is not null) line += " " + exception;
            // The structured values too, in case a formatter leaves one out.
            if (state is IEnumerable<KeyValuePair<string, object?>> values) line += " {" + string.Join(", ", values.Select(v => $"{v.Key}={v.Value}")) + "}";
            owner.lines.Enqueue(line);
        }
    }
}

/*
 * Turns a log call into one string and hands it to the delegate given at construction; only the
 * None level is dropped here, so other thresholds are left to the caller.
 */
using Microsoft.Extensions.Logging;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Pool.Engine;

/// <summary>A logger that hands each formatted line (with its exception, if any) to a writer.</summary>
internal sealed class LineLogger(Action<MelLevel, string> write) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(MelLevel logLevel) => logLevel != MelLevel.None;

    public void Log<TState>(MelLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        var text = formatter(state, exception);
        // An empty message gives the exception alone, so the text does not open with a line break.
        if (exception is not null) text = text.Length == 0 ? exception.ToString() : text + Environment.NewLine + exception;
        write(logLevel, text);
    }
}

using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Pool.Engine;

/// <summary>
/// Routes <see cref="Debug"/> lines to the log file (every line, verbatim, with a timestamp and level) and the
/// console (warnings and errors, or everything when verbose), through the game's two Microsoft.Extensions.Logging
/// providers.
/// </summary>
public static class GameLog
{
    /// <summary>Size past which game.log rolls over to game.log.1 (at start-up, or when a session grows it past this).</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>
    /// Installs the file and console logging as <see cref="Debug.Sink"/>: folder/game.log gets every line
    /// (rolled over to game.log.1 beyond <see cref="MaxFileBytes"/>); the console gets warnings and errors, or
    /// every line when <paramref name="verbose"/>. <paramref name="console"/> replaces the process's standard
    /// streams (tests). If the file cannot be opened, logging goes to the console only (and says so). Dispose
    /// flushes and closes the file and puts back the previous sink.
    /// </summary>
    public static IDisposable Install(string folder, bool verbose, TextWriter? console = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        FileLoggerProvider? file = null;
        string? fileProblem = null;
        var path = DataPaths.LogFile(folder);
        try
        {
            Directory.CreateDirectory(folder);
            file = FileLoggerProvider.Open(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fileProblem = e.Message;
        }

        // The providers are written to directly: a LoggerFactory would build a dependency-injection container
        // and options machinery at start-up (tens of milliseconds) only to call these same two writers.
        var consoleProvider = new ConsoleLoggerProvider(console);
        var consoleLevel = verbose ? MelLevel.Trace : MelLevel.Warning;
        var installation = new Installation(file, consoleProvider, consoleLevel);
        if (fileProblem is not null)
            Debug.LogWarning($"Log file {path} could not be opened ({fileProblem}); logging to the console only.");
        return installation;
    }

    internal static MelLevel ToMel(LogLevel level) => level switch
    {
        LogLevel.Warning => MelLevel.Warning,
        LogLevel.Error => MelLevel.Error,
        _ => MelLevel.Information,
    };

    sealed class Installation : IDisposable
    {
        readonly FileLoggerProvider? file;
        readonly ConsoleLoggerProvider console;
        readonly MelLevel consoleLevel;
        readonly Action<LogLevel, string>? previous;
        readonly Action<LogLevel, string> sink;
        int disposed;

        public Installation(FileLoggerProvider? file, ConsoleLoggerProvider console, MelLevel consoleLevel)
        {
            this.file = file;
            this.console = console;
            this.consoleLevel = consoleLevel;
            sink = Write;
            previous = Debug.Sink;
            Debug.Sink = sink;
        }

        // The text is written as it is: no message-template parsing, so braces and markup are kept exactly as written.
        void Write(LogLevel level, string text)
        {
            var mel = ToMel(level);
            try
            {
                file?.Write(mel, text);
                if (mel >= consoleLevel) console.Write(mel, text);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0) return;
            if (Debug.Sink == sink) Debug.Sink = previous;
            file?.Dispose(); // flush and close the file
        }
    }
}

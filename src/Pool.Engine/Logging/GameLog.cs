using Microsoft.Extensions.Logging;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Pool.Engine;

/// <summary>
/// Routes <see cref="Debug"/> lines through Microsoft.Extensions.Logging to the log file (every line, verbatim,
/// with a timestamp and level) and the console (warnings and errors, or everything when verbose).
/// </summary>
public static class GameLog
{
    /// <summary>The log category every <see cref="Debug"/> line is written under.</summary>
    public const string Category = "Game";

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

        var consoleProvider = new ConsoleLoggerProvider(console);
        var factory = LoggerFactory.Create(b =>
        {
            b.ClearProviders();
            b.SetMinimumLevel(MelLevel.Trace);
            if (file is not null) b.AddProvider(file);
            b.AddProvider(consoleProvider);
            b.AddFilter<ConsoleLoggerProvider>(null, verbose ? MelLevel.Trace : MelLevel.Warning);
        });
        var installation = new Installation(factory, factory.CreateLogger(Category), file);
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
        readonly ILoggerFactory factory;
        readonly ILogger logger;
        readonly FileLoggerProvider? file;
        readonly Action<LogLevel, string>? previous;
        readonly Action<LogLevel, string> sink;
        int disposed;

        public Installation(ILoggerFactory factory, ILogger logger, FileLoggerProvider? file)
        {
            this.factory = factory;
            this.logger = logger;
            this.file = file;
            sink = Write;
            previous = Debug.Sink;
            Debug.Sink = sink;
        }

        void Write(LogLevel level, string text)
        {
            // The text is the state and the formatter returns it unchanged: no message-template parsing, so
            // braces and markup are kept exactly as written.
            try { logger.Log(ToMel(level), default, text, null, static (s, _) => s); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or AggregateException) { }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0) return;
            if (Debug.Sink == sink) Debug.Sink = previous;
            factory.Dispose();
            file?.Dispose(); // providers given to the factory are not disposed by it: flush and close the file here
        }
    }
}

using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using MelLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Pool.Engine;

/// <summary>
/// Writes every log line to one file as "2024-05-01T12:34:56.789Z [WARN] text", the text with its control
/// characters escaped (see <see cref="LogText"/>), so one message is always one line.
/// Each line is flushed to the operating system as it is written, so a crash loses nothing already logged.
/// The file rolls over to &lt;file&gt;.1 when it is over <see cref="MaxBytes"/> at start-up or grows past it.
/// </summary>
[ProviderAlias("File")]
internal sealed class FileLoggerProvider : ILoggerProvider
{
    readonly object gate = new();
    readonly string path;
    readonly long maxBytes;
    StreamWriter? writer;
    bool failed;

    public string FilePath => path;
    public long MaxBytes => maxBytes;

    FileLoggerProvider(string path, long maxBytes, StreamWriter writer)
    {
        this.path = path;
        this.maxBytes = maxBytes;
        this.writer = writer;
    }

    /// <summary>Opens (appending) or creates the file; throws an IOException-like error if it cannot.</summary>
    public static FileLoggerProvider Open(string path, long maxBytes)
    {
        RollOverIfLarge(path, maxBytes);
        return new FileLoggerProvider(path, maxBytes, OpenWriter(path));
    }

    static StreamWriter OpenWriter(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    static void RollOverIfLarge(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length <= maxBytes) return;
        File.Move(path, path + ".1", overwrite: true);
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(Write);

    internal void Write(MelLevel level, string text)
    {
        var line = $"{DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)} [{Tag(level)}] {LogText.Escape(text)}";
        lock (gate)
        {
            if (writer is null) return;
            try
            {
                writer.WriteLine(line); // AutoFlush: one write to the OS per line
                if (writer.BaseStream.Position > maxBytes) RollOver();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                if (failed) return;
                failed = true;
                Console.Error.WriteLine($"Log file {path} could not be written ({e.Message}); logging to the console only.");
            }
        }
    }

    void RollOver()
    {
        writer!.Dispose();
        writer = null;
        try { File.Move(path, path + ".1", overwrite: true); }
        finally { writer = OpenWriter(path); } // if the move failed, carry on appending to the same file
    }

    static string Tag(MelLevel level) => level switch
    {
        MelLevel.Trace => "TRACE",
        MelLevel.Debug => "DEBUG",
        MelLevel.Information => "INFO",
        MelLevel.Warning => "WARN",
        MelLevel.Error => "ERROR",
        MelLevel.Critical => "FATAL",
        _ => level.ToString().ToUpperInvariant(),
    };

    public void Dispose()
    {
        lock (gate)
        {
            try { writer?.Dispose(); }
            catch (IOException) { }
            writer = null;
        }
    }

}

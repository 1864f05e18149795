using Pool.Engine;

namespace Pool.Tests.Prefs;

/// <summary>A fresh temporary folder, deleted on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("baize-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects the <see cref="Debug"/> lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel level, string text)> lines = new();
    readonly Action<LogLevel, string>? previousSink;

    public LogCapture()
    {
        // Keep test output quiet: swallow lines instead of printing warnings to stderr.
        previousSink = Debug.Sink;
        Debug.Sink = static (_, _) => { };
        Debug.LineWritten += OnLine;
    }

    void OnLine(LogLevel level, string text) { lock (lines) lines.Add((level, text)); }

    public IReadOnlyList<(LogLevel level, string text)> Lines { get { lock (lines) return lines.ToArray(); } }
    public IReadOnlyList<string> Warnings => Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToArray();

    public void Dispose()
    {
        Debug.LineWritten -= OnLine;
        Debug.Sink = previousSink;
    }
}

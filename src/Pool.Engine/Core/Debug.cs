namespace Pool.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's diagnostic log. Lines go to the installed sink (the log file and the console).</summary>
public static class Debug
{
    /// <summary>Where log lines go; the host installs the file and console sink.</summary>
    public static Action<LogLevel, string>? Sink { get; set; }

    /// <summary>Raised for every line (tests listen here).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    static void Write(LogLevel level, string text)
    {
        if (Sink is { } s) s(level, text);
        else if (level != LogLevel.Info) Console.Error.WriteLine(text);
        LineWritten?.Invoke(level, text);
    }
}

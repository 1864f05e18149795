namespace Pool.Engine;

/// <summary>Where the game keeps its files (prefs.db, game.log).</summary>
public static class DataPaths
{
    /// <summary>The app's folder name under the platform's data folder.</summary>
    public const string AppFolderName = "baize-blitz";

    /// <summary>Environment variable naming the data folder (after the --data-dir flag, before XDG).</summary>
    public const string EnvironmentVariable = "BAIZE_BLITZ_DATA_DIR";

    /// <summary>The command-line flag naming the data folder: <c>--data-dir DIR</c> or <c>--data-dir=DIR</c>.</summary>
    public const string Flag = "--data-dir";

    /// <summary>
    /// The data folder, created if missing: <paramref name="overrideDir"/> (the --data-dir flag) if given, else
    /// $BAIZE_BLITZ_DATA_DIR if set, else $XDG_DATA_HOME/baize-blitz if XDG_DATA_HOME is set and absolute, else
    /// ~/.local/share/baize-blitz (on Windows and macOS the platform's local application data folder + baize-blitz).
    /// Always a full path. A folder that cannot be created is logged, not thrown: its path is still returned
    /// (the prefs then run from memory and the log from the console).
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        var dir = Choose(overrideDir);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"Data folder {dir} could not be created ({e.Message}).");
        }
        return dir;
    }

    /// <summary>The folder <see cref="Resolve"/> would use, without creating it.</summary>
    public static string Choose(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(Path.GetFullPath(xdg), AppFolderName);
        string root;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        else
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            root = string.IsNullOrEmpty(home) ? "" : Path.Combine(home, ".local", "share");
        }
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath(); // no home at all: better than the working folder
        return Path.Combine(root, AppFolderName);
    }

    /// <summary>The value of <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> in <paramref name="args"/>, or null.</summary>
    public static string? OverrideFromArgs(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == Flag && i + 1 < args.Count) found = args[++i];
            else if (a.StartsWith(Flag + "=", StringComparison.Ordinal)) found = a[(Flag.Length + 1)..];
        }
        return string.IsNullOrWhiteSpace(found) ? null : found;
    }

    /// <summary>folder/prefs.db</summary>
    public static string PrefsFile(string folder) => Path.Combine(folder, "prefs.db");

    /// <summary>folder/game.log</summary>
    public static string LogFile(string folder) => Path.Combine(folder, "game.log");
}

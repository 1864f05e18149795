using System.Diagnostics.CodeAnalysis;

namespace Pool.Engine;

/// <summary>The running application: quitting, its data folder, whether it has a window.</summary>
public static class Application
{
    static string? dataPath;

    static Application()
    {
        Runtime.Resetting += static () => QuitRequested = false;
    }

    /// <summary>Set by <see cref="Quit"/>; the window host checks it each frame and ends its loop. Cleared by <see cref="Runtime.Reset"/>.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// The data folder (prefs.db, game.log). The host sets it at start-up from <see cref="DataPaths.Resolve"/>;
    /// read before that, it resolves the default folder (setting null goes back to that).
    /// </summary>
    [AllowNull]
    public static string persistentDataPath
    {
        get => dataPath ??= DataPaths.Resolve(null);
        set => dataPath = value;
    }

    /// <summary>True when running without a window (tests, scripted soak runs); set by the host.</summary>
    public static bool isHeadless { get; set; }
}

namespace Pool.Tests;

/// <summary>A test of the freedesktop data folders (XDG_DATA_HOME, ~/.local/share): skipped, with the reason, where the game keeps its data elsewhere.</summary>
public sealed class FreedesktopFactAttribute : FactAttribute
{
    public FreedesktopFactAttribute()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            Skip = "the freedesktop data folders are not used on Windows or macOS: the game keeps its data in the system's own folder there";
    }
}

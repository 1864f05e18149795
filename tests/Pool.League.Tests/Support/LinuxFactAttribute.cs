namespace Pool.League.Tests;

/// <summary>A test that looks processes up in /proc: skipped, with the reason, on a system without it.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the worker processes are looked up in /proc, which only Linux has";
    }
}

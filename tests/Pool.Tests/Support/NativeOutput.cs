using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pool.Tests;

/// <summary>
/// The test host's standard output is a pipe that the test runner does not read. Whatever the native libraries
/// print on it (the window library's warnings as each window in the test process opens, a sound device's notes)
/// piles up there, and once the pipe's buffer is full the next line blocks the test that prints it for good.
/// At load the output is moved onto a file beside the tests instead, so nothing printed is lost and no print waits.
/// </summary>
static class NativeOutput
{
    public static string File { get; } = Path.Combine(AppContext.BaseDirectory, "native-output.log");

    [ModuleInitializer]
    internal static void MoveOffThePipe()
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = open(File, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, Convert.ToInt32("644", 8));
        if (fd < 0) return; // the pipe stays: a run that prints little never fills it
        Console.Out.Flush();
        dup2(fd, 1);
        close(fd);
    }

    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000;

    [DllImport("libc", SetLastError = true)]
    static extern int open(string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int dup2(int from, int to);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}

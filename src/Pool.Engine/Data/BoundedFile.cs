using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pool.Engine;

/// <summary>
/// Reads a small file named from outside (a recording given on the command line) without taking it on trust: only
/// a regular file, and never more than a given number of bytes. A pipe is opened without waiting for a writer, so
/// it cannot hang the game; a device or a folder is refused; nothing past the limit is read, so /dev/zero or a
/// huge file cannot fill the memory.
/// </summary>
public static class BoundedFile
{
    public enum Outcome { Read, Missing, NotAFile, TooLarge, Unreadable }

    /// <param name="Data">The file's bytes when read.</param>
    /// <param name="Problem">Why it was not read, in words that name the file.</param>
    public readonly record struct Result(Outcome Outcome, byte[]? Data, string? Problem);

    public static Result Read(string path, int max)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(max);
        try
        {
            if (Directory.Exists(path)) return new(Outcome.NotAFile, null, $"{path} is a folder, not a file");
            if (!File.Exists(path)) return new(Outcome.Missing, null, $"there is no file {path}");
            using var handle = OpenForReading(path);
            using var f = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            // A pipe, a socket or a terminal cannot seek; a regular file always can.
            if (!f.CanSeek) return new(Outcome.NotAFile, null, $"{path} is not a regular file (a pipe or a device)");
            long length = f.Length;
            if (length > max)
                return new(Outcome.TooLarge, null, string.Create(CultureInfo.InvariantCulture, $"{path} holds {length} bytes, more than the {max} that are read"));
            // One byte more than the size says: a device such as /dev/zero claims no size and gives bytes for ever.
            var buffer = new byte[length + 1];
            int got = 0, n;
            while (got < buffer.Length && (n = f.Read(buffer, got, buffer.Length - got)) > 0) got += n;
            if (got > length) return new(Outcome.NotAFile, null, $"{path} gives more bytes than its size says: it is a device, not a regular file");
            return new(Outcome.Read, buffer.AsSpan(0, got).ToArray(), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(Outcome.Unreadable, null, $"{path} could not be read ({e.Message.TrimEnd('.')})");
        }
    }

    /// <summary>Opened without waiting: a pipe with no writer would otherwise keep the open from returning.</summary>
    static SafeFileHandle OpenForReading(string path)
    {
        if (OperatingSystem.IsWindows()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        int flags = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? MacNonBlock | MacCloseOnExec : LinuxNonBlock | LinuxCloseOnExec;
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    const int LinuxNonBlock = 0x800, LinuxCloseOnExec = 0x80000, MacNonBlock = 0x4, MacCloseOnExec = 0x1000000;

#pragma warning disable SYSLIB1054 // a plain import keeps the engine free of unsafe code
    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore SYSLIB1054
}

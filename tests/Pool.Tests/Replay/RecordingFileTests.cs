using System.Diagnostics;

namespace Pool.Tests.Replay;

/// <summary>
/// What --verify and --replay are given in place of a recording: a device, a pipe, a folder, a file far too large, no
/// file at all. Each is refused at once with its own reason and code, none is read past a recording's size, and the
/// game never waits on a pipe that nobody writes to.
/// </summary>
public sealed class RecordingFileTests : EngineTest
{
    public static TheoryData<string, int, string> Cases => new()
    {
        { "/dev/zero", 65, "it is a device, not a regular file" },
        { "fifo", 65, "is not a regular file (a pipe or a device)" },
        { "folder", 65, "is a folder, not a file" },
        { "2 MiB", 65, "holds 2097152 bytes, more than the 1048576 that are read" },
        { "missing", 66, "there is no file" },
    };

    string Make(string what)
    {
        string path = Path.Combine(DataFolder, what.Replace(' ', '-'));
        switch (what)
        {
            case "/dev/zero": return what;
            case "fifo":
                using (var mk = Process.Start("mkfifo", path)) mk.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made no pipe");
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "2 MiB": File.WriteAllBytes(path, new byte[2 << 20]); break;
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_is_not_a_recording_file_is_refused_at_once_by_verify_and_replay(string what, int code, string said)
    {
        string path = Make(what);
        foreach (var args in new[] { new[] { "--verify", path }, new[] { "--replay", path, "--headless" } })
        {
            var run = GameProcess.Run(args, null, TimeSpan.FromSeconds(60));
            Assert.True(run.ExitCode == code, $"{string.Join(' ', args)}: exit {run.ExitCode}, {run.Stderr}");
            Assert.Contains(said, run.Stderr);
            Assert.Equal("", run.Stdout);
        }
    }
}

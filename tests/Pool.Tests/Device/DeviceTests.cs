/*
 * Checks the device services: opening web addresses, keeping the screen awake, reachability,
 * quitting and the host's application settings. These live in static state, so the constructor
 * swaps Device.Launcher for one that records each request, and Dispose puts back the launcher and
 * clears the rest for the next test. A URL test calls OpenUrl and then looks at its result, the
 * recorded start requests and the captured warnings.
 */
using System.ComponentModel;
using System.Diagnostics;
using Pool.Engine;
using Pool.Tests.Prefs;

namespace Pool.Tests.DeviceServices;

public sealed class DeviceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object for each test and field initializers run before the constructor
    /// body, so this holds the launcher as it was before the swap.
    /// </summary>
    readonly Func<ProcessStartInfo, bool> launcherBefore = Device.Launcher;
    readonly List<ProcessStartInfo> launched = new();
    readonly LogCapture log = new();

    /// <summary>
    /// Returns true, meaning started, without starting a program; tests of failure replace it.
    /// </summary>
    public DeviceTests() => Device.Launcher = info => { launched.Add(info); return true; };

    public void Dispose()
    {
        Device.Launcher = launcherBefore;
        Device.ReachabilityOverride = null;
        Device.KeepScreenAwake(false);
        log.Dispose();
        Runtime.Reset();
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("JavaScript://%0aalert(1)")]
    [InlineData("/etc/passwd")]
    [InlineData("www.example.com")]
    [InlineData("example.com/page")]
    [InlineData("../relative")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("http://")]
    [InlineData("http:///etc/passwd")]
    [InlineData("https:example.com")]
    [InlineData("ftp://example.com")]
    [InlineData("mailto:a@b.c")]
    [InlineData("-http://example.com")]
    [InlineData("http://example.com/\nsecond line")]
    public void Anything_but_an_absolute_web_address_is_refused(string url)
    {
        Assert.False(Device.OpenUrl(url));
        Assert.Empty(launched);
        Assert.Contains("refused", Assert.Single(log.Warnings));
    }

    [Fact]
    public void Null_is_refused()
    {
        Assert.False(Device.OpenUrl(null!));
        Assert.Empty(launched);
    }

    [Theory]
    [InlineData("http://x; rm -rf /")]
    [InlineData("https://example.com/a b?q=1&r=$(whoami)`id`|cat")]
    [InlineData("HTTPS://Example.COM")]
    [InlineData("https://example.com/\"quoted\" 'single'")]
    public void A_web_address_goes_to_the_opener_as_one_unchanged_argument(string url)
    {
        Assert.True(Device.OpenUrl(url));
        var info = Assert.Single(launched);
        // Without shell execution the named program is started directly, and no shell gets to
        // interpret characters such as ; or $( ).
        Assert.False(info.UseShellExecute);
        // The address is looked for in the last place, which leaves room for other arguments
        // before it; on Linux it must be the sole one.
        Assert.Equal(url, info.ArgumentList[^1]);
        // ProcessStartInfo accepts either Arguments or ArgumentList, and Process.Start throws if
        // both are filled.
        Assert.Equal("", info.Arguments);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", info.FileName);
            Assert.Equal(new[] { url }, info.ArgumentList);
        }
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_launcher_failure_is_logged_not_thrown()
    {
        // Process.Start throws Win32Exception when a program cannot be found; OpenUrl has to turn
        // that into false and a warning.
        Device.Launcher = _ => throw new Win32Exception(2, "No such file or directory");
        Assert.False(Device.OpenUrl("https://example.com"));
        Assert.Contains("could not start", Assert.Single(log.Warnings));

        Device.Launcher = _ => false;
        Assert.False(Device.OpenUrl("https://example.com"));
        // A launcher that returns false is logged as well, which brings the total to two.
        Assert.Equal(2, log.Warnings.Count);
    }

    [Fact]
    public void The_default_launcher_reports_a_missing_program_as_failure()
    {
        // A program that does not exist: nothing is opened, the failure is logged.
        Device.Launcher = info =>
        {
            // Only the program name is replaced, so the real StartProcess runs with the request
            // OpenUrl built.
            info.FileName = "/nonexistent/baize-blitz-opener";
            return Device.StartProcess(info);
        };
        Assert.False(Device.OpenUrl("https://example.com"));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Keep_screen_awake_is_remembered_and_announced()
    {
        var seen = new List<bool>();
        Action<bool> h = seen.Add;
        Device.ScreenAwakeChanged += h;
        try
        {
            Device.KeepScreenAwake(true);
            // Repeating the current state must not raise the event: three calls give two
            // announcements, true and then false.
            Device.KeepScreenAwake(true);
            Assert.True(Device.ScreenKeptAwake);
            Device.KeepScreenAwake(false);
            Assert.False(Device.ScreenKeptAwake);
            Assert.Equal(new[] { true, false }, seen);
        }
        finally { Device.ScreenAwakeChanged -= h; }
    }

    [Fact]
    public void Reachability_can_be_overridden_and_is_computed_otherwise()
    {
        Device.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Device.InternetReachability);
        Device.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Device.InternetReachability);
        Device.ReachabilityOverride = null;
        // Without an override the answer depends on the machine, so the test asks only for a
        // defined enum value.
        Assert.True(Enum.IsDefined(Device.InternetReachability));
    }

    [Fact]
    public void Quit_is_requested_and_cleared_by_a_runtime_reset()
    {
        Application.Quit();
        Assert.True(Application.QuitRequested);
        Runtime.Reset();
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void Data_path_and_headless_are_set_by_the_host()
    {
        using var dir = new TempFolder();
        // Saved because the test forces it to true, and later tests share the same static setting.
        bool headless = Application.isHeadless;
        try
        {
            Application.persistentDataPath = dir.Path;
            Application.isHeadless = true;
            Assert.Equal(dir.Path, Application.persistentDataPath);
            Assert.True(Application.isHeadless);
        }
        finally
        {
            Application.persistentDataPath = null;
            Application.isHeadless = headless;
        }
    }
}

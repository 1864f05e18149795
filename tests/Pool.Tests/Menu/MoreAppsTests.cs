/*
 * Checks the button that opens the configured web page, from the press through the half second
 * wait to the launcher. The constructor swaps the static Device.Launcher for one that records the
 * address, so no browser starts, and Dispose puts the previous one back.
 */
using System.Diagnostics;
using Pool.Engine;
using Pool.Game.Menu;

namespace Pool.Tests.Menu;

public sealed class MoreAppsTests : MenuTest
{
    readonly List<string> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher as it was
    /// before the swap.
    /// </summary>
    readonly Func<ProcessStartInfo, bool> previousLauncher = Device.Launcher;

    public MoreAppsTests()
    {
        Device.Launcher = info => { opened.Add(info.ArgumentList[^1]); return true; };
    }

    public override void Dispose()
    {
        Device.Launcher = previousLauncher;
        base.Dispose();
    }

    [Fact]
    public void The_build_configures_a_secure_address()
    {
        var link = MoreAppsHandler.ConfiguredLink;
        Assert.True(MoreAppsHandler.IsSecureWebAddress(link), link);
    }

    [Fact]
    public void Each_press_opens_the_configured_page_once_half_a_second_later()
    {
        LoadMenu();
        var link = MoreAppsHandler.ConfiguredLink!;
        Click("MoreGames");
        // The two runs bracket the delay: nothing at 0.4 s, one opening by 0.55 s.
        Host.RunFor(0.4f);
        Assert.Empty(opened);
        Host.RunFor(0.15f);
        Assert.Equal(new[] { link }, opened);
        Host.RunFor(2f);
        Assert.Single(opened);

        Click("MoreGames");
        Host.Frames(3);
        Click("MoreGames"); // a second press while the first waits: both open
        Host.RunFor(1f);
        Assert.Equal(3, opened.Count);
    }

    [Fact]
    public void The_wait_is_game_time()
    {
        LoadMenu();
        Time.timeScale = 2f; // as a match leaves it
        Click("MoreGames");
        // At double speed 0.3 s of running is 0.6 s of game time, past the half second; a wait in
        // real time would still be pending.
        Host.RunFor(0.3f);
        Assert.Single(opened);
    }

    [Theory]
    [InlineData("http://baizeblitz.example/more-games")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://")]
    [InlineData("https://example.com/a b")]
    [InlineData("")]
    [InlineData(null)]
    public void An_address_that_is_not_https_leaves_the_control_idle_and_is_logged_once(string? link)
    {
        // Set before the menu loads, so the handler starts with this address.
        MoreAppsHandler.ConfiguredLink = link;
        LoadMenu();
        var handler = Shown("MoreGames").GetComponent<MoreAppsHandler>()!;
        Assert.Null(handler.moreAppsLink);
        Assert.False(Shown("MoreGames").GetComponent<Button>()!.interactable);
        Click("MoreGames");
        // The direct call goes round the disabled button, so the handler itself has to refuse too.
        handler.MoreAppsButtonClicked();
        Host.RunFor(1f);
        Assert.Empty(opened);
        Assert.Single(Log.Warnings, w => w.StartsWith("More apps:"));
    }
}

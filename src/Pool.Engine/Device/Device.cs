using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Pool.Engine;

/// <summary>Services of the machine the game runs on: the screen saver, the browser, the network.</summary>
public static class Device
{
    // ---- screen ----

    /// <summary>Whether the game asked to keep the screen awake (the window host acts on it; nothing here spawns processes).</summary>
    public static bool ScreenKeptAwake { get; private set; }

    /// <summary>Raised when <see cref="ScreenKeptAwake"/> changes.</summary>
    public static event Action<bool>? ScreenAwakeChanged;

    /// <summary>Asks that the screen not dim or lock while the game runs (best effort, by the window host).</summary>
    public static void KeepScreenAwake(bool keep)
    {
        if (keep == ScreenKeptAwake) return;
        ScreenKeptAwake = keep;
        ScreenAwakeChanged?.Invoke(keep);
    }

    // ---- browser ----

    /// <summary>
    /// Starts a process for <see cref="OpenUrl"/>; returns whether it started. Replace it in tests (the default
    /// is <see cref="StartProcess"/>). It may throw: <see cref="OpenUrl"/> logs the failure.
    /// </summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = StartProcess;

    /// <summary>The default launcher: starts the process and does not wait for it.</summary>
    public static bool StartProcess(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
        return p is not null;
    }

    /// <summary>
    /// Opens <paramref name="url"/> in the system browser. Only absolute http:// and https:// addresses are
    /// accepted (anything else is refused with a log line). The address goes to the opener (xdg-open, open, or
    /// rundll32 url.dll,FileProtocolHandler) as one argument, never through a shell. False if refused or the
    /// opener could not be started (logged, not thrown).
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Debug.LogWarning($"OpenUrl refused \"{Printable(url)}\": only absolute http:// or https:// addresses are opened.");
            return false;
        }
        try
        {
            if (Launcher(BrowserStartInfo(url))) return true;
            Debug.LogWarning($"OpenUrl: the browser did not start for {url}.");
            return false;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"OpenUrl: could not start the browser for {url} ({e.Message}).");
            return false;
        }
    }

    /// <summary>
    /// True for an absolute http:// or https:// address: the scheme (any case), "//", then a host part that
    /// starts right away; no control characters. The text is otherwise passed on as it is.
    /// </summary>
    internal static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        int rest;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) rest = 7;
        else if (url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) rest = 8;
        else return false;
        if (rest >= url.Length || url[rest] is '/' or '\\' or '?' or '#' or ' ' or '@' or ':') return false;
        foreach (var c in url)
            if (char.IsControl(c)) return false;
        return true;
    }

    static string Printable(string? s)
    {
        if (s is null) return "null";
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 200 ? t[..200] + "…" : t;
    }

    /// <summary>The opener's command for this platform, with the address as its one (last) argument.</summary>
    internal static ProcessStartInfo BrowserStartInfo(string url)
    {
        var info = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
        {
            info.FileName = "rundll32";
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) info.FileName = "open";
        else info.FileName = "xdg-open";
        info.ArgumentList.Add(url);
        return info;
    }

    // ---- network ----

    /// <summary>When set, <see cref="InternetReachability"/> returns it (tests).</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    static NetworkReachability cached;
    static long cachedAt = long.MinValue;

    /// <summary>
    /// Whether some network is up: an up, non-loopback interface with a routable (not link-local) address;
    /// a cellular or PPP one counts as carrier data. Says nothing about a server answering. Cached for a second.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } forced) return forced;
            long now = Environment.TickCount64;
            if (cachedAt != long.MinValue && now - cachedAt < 1000) return cached;
            cached = ComputeReachability();
            cachedAt = now;
            return cached;
        }
    }

    static NetworkReachability ComputeReachability()
    {
        try
        {
            bool lan = false, carrier = false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback) continue;
                if (!nic.GetIPProperties().UnicastAddresses.Any(a => Routable(a.Address))) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
                    carrier = true;
                else lan = true;
            }
            return lan ? NetworkReachability.ReachableViaLocalAreaNetwork
                : carrier ? NetworkReachability.ReachableViaCarrierDataNetwork
                : NetworkReachability.NotReachable;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    static bool Routable(IPAddress a)
    {
        if (IPAddress.IsLoopback(a)) return false;
        if (a.AddressFamily == AddressFamily.InterNetworkV6) return !a.IsIPv6LinkLocal;
        if (a.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = a.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254) && !(b[0] == 0);
    }
}

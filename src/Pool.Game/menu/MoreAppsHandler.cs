using System.Collections;
using System.Reflection;
using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>
/// The more-apps control: opens the maker's web page in the system browser half a second (game time) after a
/// press. The address is a setting of the build (the <c>MoreAppsLink</c> property of the game's project), read
/// when the component is made; only an https:// address is used, anything else leaves the control idle.
/// </summary>
public sealed class MoreAppsHandler : Behaviour
{
    /// <summary>The metadata key the build writes the address under.</summary>
    public const string LinkMetadataKey = "MoreAppsLink";

    /// <summary>The address the next handler is made with: the build's, unless a test put another in.</summary>
    internal static string? ConfiguredLink { get; set; } = BuildLink();

    static MoreAppsHandler() => Runtime.Resetting += () => ConfiguredLink = BuildLink();

    /// <summary>The maker's web page, or null when the build's value is not an https:// address.</summary>
    public readonly string? moreAppsLink;

    public MoreAppsHandler()
    {
        var link = ConfiguredLink;
        if (IsSecureWebAddress(link)) moreAppsLink = link;
        else Debug.LogWarning($"More apps: the configured address \"{link}\" is not an https:// address; the control does nothing.");
    }

    public bool HasLink => moreAppsLink is not null;

    public void MoreAppsButtonClicked()
    {
        if (moreAppsLink is null) return;
        StartCoroutine(OpenLink(moreAppsLink));
    }

    public IEnumerator OpenLink(string link)
    {
        yield return new WaitForSeconds(0.5f);
        if (IsSecureWebAddress(link)) Device.OpenUrl(link);
        else Debug.LogWarning("More apps: only https:// addresses are opened.");
    }

    internal static bool IsSecureWebAddress(string? link) =>
        link is not null && link.StartsWith("https://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(link, UriKind.Absolute, out var uri)
        && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host) && !link.Any(char.IsControl) && !link.Any(char.IsWhiteSpace);

    static string? BuildLink() => typeof(MoreAppsHandler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == LinkMetadataKey)?.Value;
}

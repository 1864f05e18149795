using System.Reflection;
using System.Security.Cryptography;

namespace Pool.Game.Replay;

/// <summary>
/// The version a recording names: the release and a fingerprint of this build's code that plays a match (the
/// engine, the game and the physics library). The build is deterministic, so the same source gives the same
/// fingerprint; any change to that code gives another, and its recordings are refused rather than replayed wrongly.
/// </summary>
public static class BuildVersion
{
    static string? current;

    public static string Current => current ??= $"{GameInfo.Version}+{Fingerprint(Table.TableFeel.Current.Jaws)}";

    /// <summary>
    /// The fingerprint of this build on a table with <paramref name="jaws"/>: the shape of the pockets decides
    /// which shots drop, so it is named in the fingerprint outright, not only through the code that builds it.
    /// </summary>
    internal static string Fingerprint(Table.PocketJaws jaws)
    {
        var assemblies = new List<Assembly> { typeof(Pool.Engine.Physics).Assembly, typeof(GameInfo).Assembly };
        foreach (var name in typeof(Pool.Engine.Physics).Assembly.GetReferencedAssemblies())
            if (name.Name == "Jitter2") assemblies.Add(Assembly.Load(name));
        var ids = new List<byte>();
        foreach (var a in assemblies) ids.AddRange(a.ManifestModule.ModuleVersionId.ToByteArray());
        ids.AddRange(System.Text.Encoding.UTF8.GetBytes(jaws.Describe()));
        return Convert.ToHexStringLower(SHA256.HashData(ids.ToArray()).AsSpan(0, 6));
    }
}

using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

// Makes the archives players download from published builds of the game: the player's README, the licence notices
// of everything the build ships, on Linux a desktop entry and the game's icon, and a check that every build carries
// the same build fingerprint (a recording of one verifies only on a league running the same).
//
//   Packer --version V --out DIR --nuget DIR --templates DIR RID=FOLDER...

var options = new Dictionary<string, string>();
var builds = new List<(string Rid, string Folder)>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length) options[args[i][2..]] = args[++i];
    else if (args[i].Split('=', 2) is [var rid, var folder]) builds.Add((rid, Path.GetFullPath(folder)));
    else return Fail($"not understood: {args[i]}");
}
foreach (var need in new[] { "version", "out", "nuget", "templates" })
    if (!options.ContainsKey(need)) return Fail($"--{need} is missing");
string version = options["version"], output = Path.GetFullPath(options["out"]), nuget = options["nuget"], templates = options["templates"];
Directory.CreateDirectory(output);

var prints = new List<(string Rid, string Print)>();
string? fingerprint = null;
foreach (var (rid, folder) in builds)
{
    string exe = Launcher(folder, rid);
    WriteLicences(folder, rid);
    File.WriteAllText(Path.Combine(folder, "README.txt"), Fill(File.ReadAllText(Path.Combine(templates, "README.txt")), ("VERSION", version), ("RID", rid)));
    if (rid.StartsWith("linux", StringComparison.Ordinal))
    {
        if (!OperatingSystem.IsLinux()) return Fail("the Linux build's icon is painted by that build itself: make it on Linux");
        File.Copy(Path.Combine(templates, "baize-blitz.desktop"), Path.Combine(folder, "baize-blitz.desktop"), overwrite: true);
        string installer = Path.Combine(folder, "install-desktop-entry.sh");
        File.Copy(Path.Combine(templates, "install-desktop-entry.sh"), installer, overwrite: true);
        File.SetUnixFileMode(installer, File.GetUnixFileMode(installer) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        if (Run(exe, "--write-icon", Path.Combine(folder, "baize-blitz.png")) is var (code, text) && code != 0)
            return Fail($"the game could not paint its icon: {text}");
    }
    prints.Add((rid, CodeDigest(folder)));
    if (OperatingSystem.IsLinux() && rid == "linux-x64")
    {
        // The fingerprint is the game's own answer (its code's module ids and the table it plays on); the other
        // builds carry the same code, checked below, and so the same fingerprint.
        var (code, said) = Run(exe, "--version");
        if (code != 0 || !System.Text.RegularExpressions.Regex.IsMatch(said.Trim(), $"^Baize Blitz {System.Text.RegularExpressions.Regex.Escape(version)}\\+[0-9a-f]{{12}}$"))
            return Fail($"the Linux build says '{said.Trim()}' to --version");
        fingerprint = said.Trim()["Baize Blitz ".Length..];
    }
}
if (prints.Select(p => p.Print).Distinct().Count() > 1)
    return Fail("the builds carry different code for a match, so their recordings would not verify on one league: "
        + string.Join(", ", prints.Select(p => $"{p.Rid} {p.Print}")));
if (prints.Count > 0) Console.WriteLine($"build fingerprint {fingerprint ?? "(not read: no Linux build)"}: {string.Join(", ", prints.Select(p => p.Rid))}");

foreach (var (rid, folder) in builds)
{
    string archive = Path.Combine(output, Path.GetFileName(folder) + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));
    File.Delete(archive);
    if (archive.EndsWith(".zip", StringComparison.Ordinal)) ZipFile.CreateFromDirectory(folder, archive, CompressionLevel.Optimal, includeBaseDirectory: true);
    else
    {
        using var file = File.Create(archive);
        using var gz = new GZipStream(file, CompressionLevel.Optimal);
        TarFile.CreateFromDirectory(folder, gz, includeBaseDirectory: true);
    }
    Console.WriteLine($"{archive} ({new FileInfo(archive).Length / (1024.0 * 1024.0):0.0} MiB)");
}
return 0;

// The program a player starts carries the game's name; the apphost finds Pool.dll by the name built into it.
static string Launcher(string folder, string rid)
{
    bool windows = rid.StartsWith("win", StringComparison.Ordinal);
    string from = Path.Combine(folder, windows ? "Pool.exe" : "Pool"), to = Path.Combine(folder, windows ? "BaizeBlitz.exe" : "baize-blitz");
    if (File.Exists(from)) File.Move(from, to, overwrite: true);
    if (!File.Exists(to)) throw new FileNotFoundException("the build has no program to start", to);
    return to;
}

// Every package the build ships (the .NET and ASP.NET Core runtimes among them) with its licence files; a package
// that names its licence by an expression gets the standard text of that licence with the package's copyright.
void WriteLicences(string folder, string rid)
{
    string root = Path.Combine(folder, "licenses");
    if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    Directory.CreateDirectory(root);
    using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "Pool.deps.json")));
    var index = new StringBuilder($"Baize Blitz {version} for {rid} ships these components, each under its own licence (the files in its folder here):\n\n");
    foreach (var library in deps.RootElement.GetProperty("libraries").EnumerateObject().OrderBy(l => l.Name, StringComparer.OrdinalIgnoreCase))
    {
        string type = library.Value.GetProperty("type").GetString() ?? "";
        if (type is not ("package" or "runtimepack")) continue;
        var (id, ver) = library.Name.Split('/') is [var a, var b] ? (a, b) : throw new InvalidDataException(library.Name);
        if (id.StartsWith("runtimepack.", StringComparison.Ordinal)) id = id["runtimepack.".Length..];
        string package = Path.Combine(nuget, id.ToLowerInvariant(), ver);
        if (!Directory.Exists(package)) throw new DirectoryNotFoundException($"the package {id} {ver} is not in {nuget}");
        string into = Path.Combine(root, id);
        Directory.CreateDirectory(into);
        var copied = new List<string>();
        foreach (var f in Directory.EnumerateFiles(package))
        {
            string n = Path.GetFileName(f).ToUpperInvariant();
            if (n.StartsWith("LICENSE", StringComparison.Ordinal) || n.StartsWith("LICENCE", StringComparison.Ordinal) || n.StartsWith("THIRD-PARTY-NOTICES", StringComparison.Ordinal))
            {
                File.Copy(f, Path.Combine(into, Path.GetFileName(f)), overwrite: true);
                copied.Add(Path.GetFileName(f));
            }
        }
        var nuspec = XDocument.Load(Directory.EnumerateFiles(package, "*.nuspec").First()).Root!.Descendants().ToList();
        string? Meta(string name) => nuspec.FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        var license = nuspec.FirstOrDefault(e => e.Name.LocalName == "license");
        string named = license is null ? "see its files" : license.Attribute("type")?.Value == "expression" ? license.Value.Trim() : "in its LICENSE file";
        if (license?.Attribute("type")?.Value == "expression" && copied.All(c => !c.ToUpperInvariant().StartsWith("LICEN", StringComparison.Ordinal)))
        {
            string text = Path.Combine(templates, "licenses", license.Value.Trim() + ".txt");
            if (!File.Exists(text)) throw new FileNotFoundException($"no text for the licence '{license.Value}' of {id}", text);
            string holder = Meta("copyright") ?? $"Copyright (c) {Meta("authors")}";
            File.WriteAllText(Path.Combine(into, "LICENSE.txt"), Fill(File.ReadAllText(text), ("COPYRIGHT", holder)));
            copied.Add("LICENSE.txt");
        }
        if (copied.Count == 0) throw new InvalidDataException($"{id} {ver} carries no licence this can ship");
        index.Append($"{id} {ver}: {named}{(Meta("projectUrl") is { Length: > 0 } url ? "; " + url : "")}\n");
        if (id == "SQLitePCLRaw.lib.e_sqlite3") index.Append("  (its native library is SQLite itself, which is in the public domain: https://sqlite.org/copyright.html)\n");
    }
    File.WriteAllText(Path.Combine(root, "README.txt"), index.ToString());
}

// A digest of the module ids of the code that plays a match: builds with the same one play alike.
static string CodeDigest(string folder)
{
    var ids = new List<byte>();
    foreach (var name in new[] { "Pool.Engine.dll", "Pool.Game.dll", "Jitter2.dll" })
    {
        using var stream = File.OpenRead(Path.Combine(folder, name));
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        ids.AddRange(md.GetGuid(md.GetModuleDefinition().Mvid).ToByteArray());
    }
    return Convert.ToHexStringLower(SHA256.HashData(ids.ToArray()).AsSpan(0, 6));
}

static string Fill(string text, params (string Key, string Value)[] values)
{
    foreach (var (k, v) in values) text = text.Replace("{" + k + "}", v, StringComparison.Ordinal);
    return text;
}

static (int, string) Run(string exe, params string[] arguments)
{
    var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments) start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    var err = p.StandardError.ReadToEndAsync();
    string outText = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return (p.ExitCode, outText + err.Result);
}

static int Fail(string why)
{
    Console.Error.WriteLine($"packer: {why}");
    return 1;
}

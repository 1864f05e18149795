using System.Globalization;
using Pool.Engine;

namespace Pool;

/// <summary>The executable's flags.</summary>
public sealed class CommandLine
{
    public string? Scene { get; private set; }
    public string? DataDir { get; private set; }
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    public int? Seed { get; private set; }
    public int? Table { get; private set; }
    public bool Verbose { get; private set; }
    public bool Autoplay { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Print the release and the build's fingerprint, and exit.</summary>
    public bool Version { get; private set; }
    /// <summary>Write the game's icon here as a PNG, and exit (the Linux build's desktop entry shows it).</summary>
    public string? IconFile { get; private set; }
    public bool FixedStep { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>Samples per pixel asked for, or null to let the window choose for the renderer.</summary>
    public int? Msaa { get; private set; }
    /// <summary>The match to replay: a ledger id or a recording file.</summary>
    public string? Replay { get; private set; }
    /// <summary>The ledger id whose recording <c>--export</c> writes, and the file it goes to.</summary>
    public long? ExportMatch { get; private set; }
    public string? ExportFile { get; private set; }
    /// <summary>A recording file to check as the league does (<c>--verify</c>), and the score claimed for it.</summary>
    public string? Verify { get; private set; }
    public int? Claim { get; private set; }
    /// <summary>Serve verification jobs on standard input and output (the league's worker).</summary>
    public bool VerifyWorker { get; private set; }
    /// <summary>The league to play in (<c>--league URL</c>), or null for the one the environment names or the game hosts.</summary>
    public Uri? League { get; private set; }
    /// <summary>With <c>--autoplay</c>: the rule tier of today's league round the scripted player enters, instead of practice.</summary>
    public int? Round { get; private set; }

    /// <summary>With <c>--autoplay</c>: the scripted player plays head to head on the league (from the menu's matching screen) instead of practice.</summary>
    public bool HeadToHead { get; private set; }

    /// <summary>With <c>--h2h</c>: the scripted player plays on the free table and takes the rematch after the first game.</summary>
    public bool HeadToHeadRematch { get; private set; }

    /// <summary>A practice match whose break is struck for the player (full power, straight up the table); the resting table is printed and the game ends.</summary>
    public bool Break { get; private set; }

    /// <summary>The window the command line asks for (size, frames, frame time, smoothing, screenshots), titled <paramref name="title"/>.</summary>
    public WindowOptions Window(string title, string dataDir) => new()
    {
        Title = title,
        Width = Width,
        Height = Height,
        Frames = Frames,
        FixedFrameTime = FixedStep ? 1f / 60f : 0f,
        Msaa = Msaa,
        ScreenshotPath = Screenshot,
        ScreenshotFolder = Path.Combine(dataDir, "screenshots"),
    };

    public const string Usage = """
        Usage: dotnet run --project src/Pool -- [options]

          --scene NAME        start in the named scene (a play scene starts as practice)
          --data-dir DIR      keep settings, scores and the log in DIR
          --frames N          stop after N frames and exit 0
          --screenshot FILE   save the last frame drawn as a PNG
          --headless          run without a window, with a fixed frame time
          --size WxH          open the window at this size (default 1280x720; 320x240 to 7680x4320,
                              and the window is at least 800x450: a smaller size opens at that)
          --fixed-step        every window frame moves the game on by 1/60 s, however long it took
                              (with --frames, the same state on a fast machine and a loaded one)
          --msaa N            smooth edges with N samples a pixel: 0 (off), 2, 4 or 8 (default:
                              4 on a graphics card, off on a software renderer)
          --seed N            fix the random source
          --table N           play every practice match on table look N (a league match is on
                              the table look of its round)
          --autoplay          a scripted player plays a practice match (prints the final score;
                              when the disk has no room for it, 'waiting for room: ...', and if
                              none comes within 20 s, 'not kept: ...' and exit 6)
          --break             the break of a practice match is struck for you, full power straight
                              up the table; when the balls rest it prints where each one stopped
                              ('rest: N at X Y' or 'rest: N potted', 0 the cue ball) and the game
                              ends a second later (with --seed N: the rack of seed N)
          --round N           with --autoplay: the scripted player enters today's league round of
                              rule tier N instead, plays it and waits for the league's verdict
                              (prints the final score, then 'league: ...'; exit 0 verified, 1 not
                              counted, 3 no verdict (at once for a tier with no round today),
                              5 played already, 6 not kept: no room on the disk for the score
                              within 20 s, so it was not handed in)
          --h2h               with --autoplay: the scripted player plays head to head on the
                              league (queued from the menu; a live opponent, else a ghost after
                              10 s) and prints 'h2h: OUTCOME MINE to THEIRS against NAME (KIND)';
                              exit 3 with 'h2h: no result: ...' when the league is out of reach,
                              of another build, or gives no result
          --h2h-rematch       with --h2h: on the free table, and a rematch after the first game
                              (a line for each game)
          --league URL        play in the league at URL (http or https; overrides BAIZE_LEAGUE);
                              with neither, the game hosts its own league on this computer
          --replay MATCH      replay a recorded match: a match id from the ledger, or a file
                              written by --export (with --headless: no window, only the result)
          --export MATCH FILE write the recording of ledger match MATCH to FILE
          --verify FILE       check a recording as the league does: played again without a window,
                              it must reach its recorded tables and score (--claim N: and score N);
                              exit 0 verified, 1 rejected, 65 unreadable (damaged, over 1 MiB,
                              or not a regular file: a folder, pipe or device), 66 no such file
          --verify-worker     check recordings for the league: one job a line on standard input,
                              one verdict a line on standard output
          --verbose           show every log line on the console
          --version           print the release and the build's fingerprint (recordings of
                              this build verify on a league running the same one)
          --write-icon FILE   write the game's icon to FILE as a 256x256 PNG, and exit
          --help              show this text

        A flag with a value takes it as the next word or after '=' (--seed=7). --screenshot
        writes into a folder that already exists.
        """;

    public const int MinWidth = 320, MinHeight = 240, MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>Parses the flags; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? attached = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                attached = a[(eq + 1)..];
                a = a[..eq];
            }
            bool valueUsed = false;
            string Value()
            {
                valueUsed = true;
                if (attached is not null) return attached;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            int Int(int min)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"{a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--data-dir": o.DataDir = Folder(a, Value()); break;
                case "--frames": o.Frames = Int(1); break;
                case "--screenshot": o.Screenshot = ScreenshotFile(Value()); break;
                case "--headless": o.Headless = true; break;
                case "--seed": o.Seed = Int(int.MinValue); break;
                case "--table": o.Table = Int(0); break;
                case "--verbose": o.Verbose = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--break": o.Break = true; break;
                case "--size": (o.Width, o.Height) = Size(Value()); break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--msaa":
                    string m = Value();
                    o.Msaa = m is "0" or "2" or "4" or "8" ? m[0] - '0' : throw new ArgumentException($"--msaa needs 0, 2, 4 or 8, not '{m}'");
                    break;
                case "--replay":
                    string r = Value();
                    o.Replay = string.IsNullOrWhiteSpace(r) ? throw new ArgumentException("--replay needs a match id or a recording file, not an empty name") : r;
                    break;
                case "--export":
                    string id = Value();
                    o.ExportMatch = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= 1
                        ? n : throw new ArgumentException($"--export needs a match id (a whole number of at least 1), not '{id}'");
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new ArgumentException("--export needs a file to write after the match id");
                    o.ExportFile = ExportTarget(args[++i]);
                    break;
                case "--verify":
                    string f = Value();
                    o.Verify = string.IsNullOrWhiteSpace(f) ? throw new ArgumentException("--verify needs a recording file, not an empty name") : f;
                    break;
                case "--claim": o.Claim = Int(0); break;
                case "--verify-worker": o.VerifyWorker = true; break;
                case "--league": o.League = LeagueAddress(a, Value()); break;
                case "--round": o.Round = Int(0); break;
                case "--h2h": o.HeadToHead = true; break;
                case "--h2h-rematch": o.HeadToHeadRematch = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--write-icon": o.IconFile = IconTarget(Value()); break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
            if (attached is not null && !valueUsed) throw new ArgumentException($"{a} takes no value, not '{attached}'");
        }
        if (o.Replay is not null && o.ExportMatch is not null) throw new ArgumentException("--replay and --export do not go together");
        if (o.Claim is not null && o.Verify is null) throw new ArgumentException("--claim goes with --verify FILE");
        if ((o.Verify is not null || o.VerifyWorker) && (o.Replay is not null || o.ExportMatch is not null || o.Autoplay))
            throw new ArgumentException("--verify and --verify-worker check recordings on their own; they go with no --replay, --export or --autoplay");
        if ((o.Replay is not null || o.ExportMatch is not null) && o.Autoplay) throw new ArgumentException("--autoplay plays a match of its own; it does not go with --replay or --export");
        if (o.Round is not null && !o.Autoplay) throw new ArgumentException("--round goes with --autoplay (a player enters a round on the league screen)");
        if (o.HeadToHead && (!o.Autoplay || o.Round is not null || o.Scene is not null))
            throw new ArgumentException("--h2h goes with --autoplay, and with no --round or --scene (it starts at the menu)");
        if (o.HeadToHeadRematch && !o.HeadToHead) throw new ArgumentException("--h2h-rematch goes with --h2h");
        if (o.Round is not null && o.Scene is not null) throw new ArgumentException("--round starts at the league; it does not go with --scene");
        if (o.Break && (o.Autoplay || o.Replay is not null || o.ExportMatch is not null || o.Verify is not null || o.VerifyWorker))
            throw new ArgumentException("--break strikes the break of a practice match of its own; it goes with no --autoplay, --replay, --export or --verify");
        if (o.Break && o.Scene is not null && o.Scene != "GameScene") throw new ArgumentException("--break is struck in the match scene, GameScene");
        return o;
    }

    /// <summary>The environment variable naming the league to play in, when the command line names none.</summary>
    public const string LeagueVariable = "BAIZE_LEAGUE";

    /// <summary>
    /// A league's address, from <c>--league</c> (<paramref name="source"/>) or <see cref="LeagueVariable"/>: an absolute
    /// http or https URL. Its path, if any, is where the league's API starts.
    /// </summary>
    public static Uri LeagueAddress(string source, string value)
    {
        if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment) && string.IsNullOrEmpty(uri.UserInfo))
            return uri;
        throw new ArgumentException($"{source} needs the league's address as http://HOST[:PORT][/PATH] or https://..., not '{value}'");
    }

    /// <summary>The league the run plays in: the command line's, else the environment's (<paramref name="environment"/>), else null (the game hosts one).</summary>
    public Uri? LeagueFrom(string? environment) =>
        League ?? (string.IsNullOrWhiteSpace(environment) ? null : LeagueAddress(LeagueVariable, environment));

    /// <summary>WIDTHxHEIGHT within the sizes a window can sensibly take; the window itself opens no smaller than <see cref="WindowHost.MinWidth"/>×<see cref="WindowHost.MinHeight"/>.</summary>
    static (int, int) Size(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= MinWidth and <= MaxWidth && h is >= MinHeight and <= MaxHeight)
            return (w, h);
        throw new ArgumentException($"--size needs WIDTHxHEIGHT, from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}, not '{v}'");
    }

    /// <summary>A folder named on the command line: blank would silently mean the home data folder, so it is refused.</summary>
    static string Folder(string flag, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new ArgumentException($"{flag} needs a folder, not an empty name") : v;

    /// <summary>An exported recording goes into a folder that is already there.</summary>
    static string ExportTarget(string v)
    {
        if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException("--export needs a file name, not an empty one");
        string full;
        try { full = Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"--export cannot use '{v}' ({e.Message})");
        }
        if (Path.EndsInDirectorySeparator(v) || Directory.Exists(full)) throw new ArgumentException($"--export needs a file name, not the folder '{v}'");
        if (Path.GetDirectoryName(full) is not { } folder || !Directory.Exists(folder))
            throw new ArgumentException($"--export: the folder '{Path.GetDirectoryName(full)}' does not exist");
        return v;
    }

    /// <summary>The icon goes into a folder that is already there, as the screenshot does.</summary>
    static string IconTarget(string v)
    {
        if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException("--write-icon needs a file name, not an empty one");
        string full;
        try { full = Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"--write-icon cannot use '{v}' ({e.Message})");
        }
        if (Path.EndsInDirectorySeparator(v) || Directory.Exists(full)) throw new ArgumentException($"--write-icon needs a file name, not the folder '{v}'");
        if (Path.GetDirectoryName(full) is not { } folder || !Directory.Exists(folder))
            throw new ArgumentException($"--write-icon: the folder '{Path.GetDirectoryName(full)}' does not exist");
        return v;
    }

    /// <summary>The screenshot goes into a folder that is already there; a typo must not create folders anywhere.</summary>
    static string ScreenshotFile(string v)
    {
        if (string.IsNullOrWhiteSpace(v)) throw new ArgumentException("--screenshot needs a file name, not an empty one");
        string full;
        try { full = Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"--screenshot cannot use '{v}' ({e.Message})");
        }
        string? folder = Path.GetDirectoryName(full);
        if (folder is null || Path.EndsInDirectorySeparator(v) || Directory.Exists(full))
            throw new ArgumentException($"--screenshot needs a file name, not the folder '{v}'");
        if (!Directory.Exists(folder))
            throw new ArgumentException($"--screenshot: the folder '{folder}' does not exist");
        return v;
    }
}

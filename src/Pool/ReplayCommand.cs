using System.Globalization;
using Pool.Engine;
using Pool.Game;
using Pool.Game.Replay;
using Pool.Game.Scenes;
using Pool.Game.Tournament;

namespace Pool;

/// <summary>
/// <c>--replay MATCH</c> and <c>--export MATCH FILE</c>. The recording is found and read before anything else is
/// opened: a recording that cannot be played leaves the settings, the ledger and the log as they were.
/// </summary>
public static class ReplayCommand
{
    /// <summary>Replayed, and every shot gave its recorded table and the recorded score (or exported).</summary>
    public const int Matched = 0;

    /// <summary>Replayed, and a shot or the score came out otherwise than recorded.</summary>
    public const int Differs = 1;

    /// <summary>The recording is damaged, cut short, edited out of bounds, or from another version of the game.</summary>
    public const int BadRecording = 65;

    /// <summary>No such match, no recording kept with it, or no such file.</summary>
    public const int NoInput = 66;

    /// <summary>The export file could not be written.</summary>
    public const int CannotWrite = 73;

    /// <summary>The kind of the temporary folder a replay in the window keeps its own league in (see <see cref="ScratchFolder"/>).</summary>
    public const string ScratchKind = "baize-replay-";

    public static int Run(CommandLine cl)
    {
        if (cl.ExportMatch is { } id) return Export(id, cl.ExportFile!, DataPaths.Resolve(cl.DataDir));

        // A file needs no data folder: none is made for it (the window's log and screenshots make it later).
        var source = RecordingSource.IsLedgerId(cl.Replay!, out long match)
            ? RecordingSource.FromLedger(match, DataPaths.Resolve(cl.DataDir))
            : RecordingSource.FromFile(cl.Replay!);
        if (source.Outcome != RecordingSource.Outcome.Found)
            return Fail(CodeOf(source.Outcome), $"cannot replay {source.Name}: {source.Problem}");
        MatchRecording recording;
        try { recording = RecordingFormat.Read(source.Data, BuildVersion.Current); }
        catch (RecordingException e) { return Fail(BadRecording, $"cannot replay {source.Name}: {e.Message}"); }

        if (cl.Headless)
        {
            var result = HeadlessReplay.Run(recording);
            Console.WriteLine(result.Summary);
            return result.AllMatched ? Matched : Differs;
        }
        if (!WindowHost.DisplayAvailable(out string reason))
            return Fail(Program.NoDisplay, $"a replay in the window needs a display ({reason}); add --headless to replay without one");
        return InWindow(cl, DataPaths.Resolve(cl.DataDir), recording);
    }

    /// <summary>The exit code of a recording that could not be had: 66 when there is none, 65 when what is there cannot be read as one.</summary>
    internal static int CodeOf(RecordingSource.Outcome outcome) => outcome == RecordingSource.Outcome.Missing ? NoInput : BadRecording;

    static int Fail(int code, string message)
    {
        Console.Error.WriteLine($"{GameInfo.Name}: {message}");
        return code;
    }

    static int Export(long id, string file, string dataDir)
    {
        var source = RecordingSource.FromLedger(id, dataDir);
        if (source.Outcome != RecordingSource.Outcome.Found)
            return Fail(CodeOf(source.Outcome), $"cannot export {source.Name}: {source.Problem}");
        MatchRecording recording;
        try { recording = RecordingFormat.Read(source.Data, BuildVersion.Current); }
        catch (RecordingException e) when (e.OtherVersion)
        {
            recording = null!; // another version's recording is still written out as it is
        }
        catch (RecordingException e) { return Fail(BadRecording, $"cannot export {source.Name}: {e.Message}"); }
        try
        {
            // Through a temporary file renamed over the target: a half-written recording never stands under its name.
            string temp = file + ".part";
            File.WriteAllBytes(temp, source.Data!);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(CannotWrite, $"cannot write {file} ({e.Message})");
        }
        string shots = recording is null ? "recorded by another version" : string.Create(CultureInfo.InvariantCulture, $"{recording.Shots.Count} shots, final score {recording.FinalScore}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"exported match {id} ({shots}) to {file}"));
        return Matched;
    }

    /// <summary>Frames a scripted window replay keeps running once its result panel is up.</summary>
    const int PanelFrames = 60;

    /// <summary>The recorded match played again in the window, its result on the result panel; Done (or closing the window) ends the game.</summary>
    static int InWindow(CommandLine cl, string dataDir, MatchRecording recording)
    {
        using var log = GameLog.Install(dataDir, cl.Verbose);
        string league = ScratchFolder.Create(ScratchKind);
        try
        {
            // The replay plays on settings of its own and a league of its own: the player's are left as they are.
            Application.persistentDataPath = league;
            PlayerPrefs.Use(new MemoryPrefsStore());
            Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            TournamentService.Use(new TournamentServer(league));
            GameScenes.RegisterAll();
            ReplayPlayer.PrepareMatch(recording);
            var player = ReplayPlayer.Start(recording, jump: true, leadIn: ReplayPlayer.WindowLeadIn);
            // A run bounded by --frames is a scripted one: it ends a second after the result panel is up
            // instead of idling there, so its screenshot shows the verdict however long the match ran.
            int afterEnd = -1;
            player.Finished += result => { Console.WriteLine(result.Summary); afterEnd = 0; };
            player.Left += Application.Quit;
            void Tick()
            {
                player.Tick();
                if (cl.Frames > 0 && afterEnd >= 0 && ++afterEnd > PanelFrames) WindowHost.RequestQuit();
            }
            SceneManager.LoadScene(GameScene.Name);
            AudioSystem.UseRaylib();
            try
            {
                var window = cl.Window($"{GameInfo.Name} — replay", dataDir);
                window.BeforeFrame = Tick;
                WindowHost.Run(window);
            }
            catch (InvalidOperationException e) when (e.Message.Contains("window", StringComparison.Ordinal))
            {
                return Fail(Program.NoDisplay, $"could not open its window: {e.Message}");
            }
            finally { AudioSystem.Shutdown(); }
            if (player.Result is not { } r)
            {
                Console.WriteLine("replay: stopped before the end of the match");
                return Matched;
            }
            return r.AllMatched ? Matched : Differs;
        }
        finally
        {
            TournamentService.Use(null)?.Dispose();
            try { Directory.Delete(league, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

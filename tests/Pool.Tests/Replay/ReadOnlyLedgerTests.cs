using Pool.Game.Tournament;

namespace Pool.Tests.Replay;

/// <summary>
/// A data folder that may not be written (a read-only mount: root is refused too) still gives its matches to
/// --replay and --export, whether the game that last used it closed the ledger or stopped with its journal files
/// beside it; and a recording kept as text there is called damaged, not missing.
/// </summary>
public sealed class ReadOnlyLedgerTests : EngineTest
{
    [MountTheory]
    [InlineData("-wal", "-shm")] // the game stopped with the ledger open: the -wal (holding the matches) and -shm are left
    [InlineData("-wal")]         // and a copy of the folder took the -wal without the -shm
    [InlineData]                 // the ledger was closed: the file alone, still in WAL mode
    public void A_read_only_data_folder_replays_and_exports_its_matches_and_calls_a_text_recording_damaged(params string[] left)
    {
        var seven = PlayedMatches.Seven;
        string made = Path.Combine(DataFolder, "made"), data = Path.Combine(DataFolder, "data"), exported = Path.Combine(DataFolder, "match.rec");
        Directory.CreateDirectory(data);
        long played, text;
        var ledger = new Ledger(made);
        try
        {
            played = ledger.Begin(DateTime.UtcNow, "table=0", seven.Recording.Seed);
            Assert.Equal(LedgerWrite.Written, ledger.Report(played, seven.Score, DateTime.UtcNow, seven.Bytes));
            text = ledger.Begin(DateTime.UtcNow, "table=0", 5);
            Assert.Equal(LedgerWrite.Written, ledger.Report(text, 5, DateTime.UtcNow, seven.Bytes));
            Assert.Equal(1, ledger.Database.Execute("UPDATE recordings SET data = 'BBRC, but written back as text' WHERE match = $id", ("$id", text)));
            if (left.Length > 0) Copy(made, data, left);
        }
        finally { ledger.Dispose(); }
        if (left.Length == 0) Copy(made, data, left);
        foreach (var side in new[] { "-wal", "-shm" })
            Assert.Equal(left.Contains(side), new FileInfo(Path.Combine(data, Ledger.FileName + side)) is { Exists: true, Length: > 0 });

        using (Mount.ReadOnly(data))
        {
            Assert.ThrowsAny<IOException>(() => File.WriteAllText(Path.Combine(data, "probe"), "x")); // really read-only, root or not

            var replay = GameProcess.Run(new[] { "--replay", $"{played}", "--headless", "--data-dir", data }, null);
            Assert.True(replay.ExitCode == 0, replay.Stderr);
            Assert.Equal($"replay: final score {seven.Score}, {seven.Recording.Shots.Count} of {seven.Recording.Shots.Count} shots matched", replay.Stdout.Trim());

            var export = GameProcess.Run(new[] { "--export", $"{played}", exported, "--data-dir", data }, null);
            Assert.True(export.ExitCode == 0, export.Stderr);
            Assert.Equal(seven.Bytes, File.ReadAllBytes(exported));

            var damaged = GameProcess.Run(new[] { "--replay", $"{text}", "--headless", "--data-dir", data }, null);
            Assert.Equal(65, damaged.ExitCode);
            Assert.Contains($"the recording of match {text}", damaged.Stderr);
            Assert.Contains("is damaged (it is kept as text, not as a recording's bytes)", damaged.Stderr);
        }
    }

    static void Copy(string from, string to, string[] sides)
    {
        foreach (var f in sides.Prepend("")) File.Copy(Path.Combine(from, Ledger.FileName + f), Path.Combine(to, Ledger.FileName + f), overwrite: true);
    }
}

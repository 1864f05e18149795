using System.Text;
using System.Text.Json;
using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>
/// Scores the ledger could not take when they came in (another program held tournament.db's write lock, or the disk
/// was full): one JSON line each in outbox.jsonl beside the ledger, flushed to the disk (fsync) before the call
/// returns. The ledger writes them on its next operation and when it next opens, then rewrites the file with what is
/// left (through a flushed temporary file renamed over it), or deletes it. A line that does not read back (the game
/// died while writing it) is skipped with a warning.
/// <para>
/// When even this file cannot be written (the disk is full), the score is held in memory (<see cref="Unsaved"/>) and
/// the file is written again, with everything still waiting, at each later try: a score is never dropped, and is on
/// the disk as soon as the disk takes it, in the ledger or here.
/// </para>
/// </summary>
internal sealed class LedgerOutbox
{
    public const string FileName = "outbox.jsonl";

    /// <summary>The JSON settings, made on first use: most starts find no outbox and never load the serializer.</summary>
    static class Lines
    {
        public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    }

    readonly List<LedgerOutboxEntry> pending = new();

    public LedgerOutbox(string folder)
    {
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath { get; }

    public IReadOnlyList<LedgerOutboxEntry> Pending => pending;

    /// <summary>True while some waiting score is held in memory only: neither the ledger nor this file could take it.</summary>
    public bool Unsaved { get; private set; }

    /// <summary>Why the file could not be written the last time it was not, in a player's words ("the disk is full").</summary>
    public string? Problem { get; private set; }

    /// <summary>Keeps <paramref name="entry"/> on the disk; false (logged) when the file cannot be written now and it is held in memory until it can.</summary>
    public bool Add(LedgerOutboxEntry entry)
    {
        pending.Add(entry);
        if (Unsaved) return Save();
        try
        {
            var line = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(entry, Lines.Json) + "\n");
            using var f = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            f.Write(line);
            f.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A line cut short by a full disk is skipped when the file is read: the score itself is still here.
            Held(e);
            return false;
        }
    }

    /// <summary>
    /// The first <paramref name="written"/> entries reached the ledger: keeps only the rest, on the disk too. With
    /// none written, a score held in memory only is tried on the disk again.
    /// </summary>
    public void Written(int written)
    {
        if (written <= 0 && !Unsaved) return;
        pending.RemoveRange(0, Math.Min(Math.Max(0, written), pending.Count));
        Save();
    }

    /// <summary>Puts what waits on the disk as the whole file (or deletes it when nothing waits); false when it could not.</summary>
    bool Save()
    {
        try
        {
            if (pending.Count == 0)
            {
                File.Delete(FilePath);
                Saved();
                return true;
            }
            var temp = FilePath + ".tmp";
            try
            {
                using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    foreach (var e in pending) f.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(e, Lines.Json) + "\n"));
                    f.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
            }
            catch
            {
                try { File.Delete(temp); } // a half-written copy would only take room the scores need
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
            Saved();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Held in memory: tried again at the next try. Otherwise the file, left as it was, still has every score
            // that waits (and perhaps some already written, which writing again changes nothing of).
            if (!Unsaved)
                Debug.LogWarning($"{TournamentServer.ServiceName}: could not update {FilePath} ({e.Message.TrimEnd('.')}); the scores it lists that are in the ledger already are written only once.");
            return false;
        }
    }

    void Held(Exception e)
    {
        Problem = PlayerWords(e);
        if (!Unsaved)
            Debug.LogWarning($"{TournamentServer.ServiceName}: could not keep a score in {FilePath} either ({e.Message.TrimEnd('.')}); it is held in memory and written to the ledger, or here, as soon as the disk takes it.");
        Unsaved = true;
    }

    void Saved()
    {
        if (Unsaved) Debug.Log($"{TournamentServer.ServiceName}: the scores held in memory are on the disk again.");
        Unsaved = false;
        Problem = null;
    }

    /// <summary>ENOSPC and EDQUOT read as a full disk; anything else as what the system said.</summary>
    static string PlayerWords(Exception e) =>
        (e.HResult & 0xFFFF) is 28 or 122 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("quota", StringComparison.OrdinalIgnoreCase)
            ? "the disk is full"
            : e.Message.TrimEnd('.');

    /// <summary>Forgets every waiting score (switch user).</summary>
    public void Clear()
    {
        pending.Clear();
        Unsaved = false;
        Problem = null;
        try { File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{TournamentServer.ServiceName}: could not delete {FilePath} ({e.Message.TrimEnd('.')}).");
        }
    }

    void Load()
    {
        if (File.Exists(FilePath)) Read();
    }

    void Read()
    {
        try
        {
            foreach (var line in File.ReadLines(FilePath))
            {
                if (line.Length == 0) continue;
                LedgerOutboxEntry? entry = null;
                try { entry = JsonSerializer.Deserialize<LedgerOutboxEntry>(line, Lines.Json); }
                catch (JsonException) { }
                if (entry is { Op: LedgerOutboxEntry.ReportOp or LedgerOutboxEntry.PracticeOp, At: not null, Rules: not null }) pending.Add(entry);
                else Debug.LogWarning($"{TournamentServer.ServiceName}: a line of {FilePath} does not read back and is skipped.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{TournamentServer.ServiceName}: could not read {FilePath} ({e.Message.TrimEnd('.')}); its scores wait for the next start.");
        }
    }
}

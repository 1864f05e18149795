using System.Text;
using System.Text.Json;
using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>
/// Scores the ledger could not take when they came in (another program held tournament.db's write lock): one
/// JSON line each in outbox.jsonl beside the ledger, flushed to the disk (fsync) before the call returns, so
/// a score is never only in memory. The ledger writes them on its next operation and when it next opens, then
/// rewrites the file with what is left (through a flushed temporary file renamed over it), or deletes it.
/// A line that does not read back (the game died while writing it) is skipped with a warning.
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

    /// <summary>Keeps <paramref name="entry"/> on the disk; false (logged) when even the outbox cannot be written.</summary>
    public bool Add(LedgerOutboxEntry entry)
    {
        try
        {
            var line = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(entry, Lines.Json) + "\n");
            using var f = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            f.Write(line);
            f.Flush(flushToDisk: true);
            pending.Add(entry);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{TournamentServer.ServiceName}: could not keep a score in {FilePath} either ({e.Message.TrimEnd('.')}); it is lost.");
            return false;
        }
    }

    /// <summary>The first <paramref name="written"/> entries reached the ledger: keeps only the rest, on the disk too.</summary>
    public void Written(int written)
    {
        if (written <= 0) return;
        pending.RemoveRange(0, Math.Min(written, pending.Count));
        try
        {
            if (pending.Count == 0)
            {
                File.Delete(FilePath);
                return;
            }
            var temp = FilePath + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                foreach (var e in pending) f.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(e, Lines.Json) + "\n"));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file still lists entries already written; writing them again changes nothing.
            Debug.LogWarning($"{TournamentServer.ServiceName}: could not update {FilePath} ({e.Message.TrimEnd('.')}); its scores are already in the ledger.");
        }
    }

    /// <summary>Forgets every waiting score (switch user).</summary>
    public void Clear()
    {
        pending.Clear();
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

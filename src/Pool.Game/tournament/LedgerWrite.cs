namespace Pool.Game.Tournament;

/// <summary>What became of a score given to the ledger.</summary>
internal enum LedgerWrite
{
    /// <summary>In the ledger.</summary>
    Written,
    /// <summary>Not taken: the match was not running (already reported, abandoned, or unknown).</summary>
    NotRunning,
    /// <summary>The ledger could not be written now: kept in the outbox, written later.</summary>
    Deferred,
    /// <summary>Neither the ledger nor the outbox could be written (the disk is full): held in memory, written as soon as either can be.</summary>
    Held,
}

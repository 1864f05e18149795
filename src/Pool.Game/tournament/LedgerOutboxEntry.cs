namespace Pool.Game.Tournament;

/// <summary>
/// One ledger write waiting in the outbox: a match's score ("report": <see cref="Match"/>, score, time) or a
/// practice score ("practice": score, time, rules, seed), each with the match's recording when there is one. A
/// league match's report also names its entry, round and idempotency key, for its submission to the league.
/// Writing one twice changes nothing the second time.
/// </summary>
internal sealed record LedgerOutboxEntry(string Op, long Match, int Score, string At, string Rules, int Seed, byte[]? Recording = null,
    long Entry = 0, long Round = 0, string? Key = null)
{
    public const string ReportOp = "report", PracticeOp = "practice";
}

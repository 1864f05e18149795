namespace Pool.Game.Tournament;

/// <summary>
/// One ledger write waiting in the outbox: a match's score ("report": <see cref="Match"/>, score, time) or a
/// practice score ("practice": score, time, rules, seed), each with the match's recording when there is one.
/// Writing one twice changes nothing the second time.
/// </summary>
internal sealed record LedgerOutboxEntry(string Op, long Match, int Score, string At, string Rules, int Seed, byte[]? Recording = null)
{
    public const string ReportOp = "report", PracticeOp = "practice";
}

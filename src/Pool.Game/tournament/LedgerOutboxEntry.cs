namespace Pool.Game.Tournament;

/// <summary>
/// One ledger write waiting in the outbox: a match's score ("report": <see cref="Match"/>, score, time) or a
/// practice score ("practice": score, time, rules, seed). Writing one twice changes nothing the second time.
/// </summary>
internal sealed record LedgerOutboxEntry(string Op, long Match, int Score, string At, string Rules, int Seed)
{
    public const string ReportOp = "report", PracticeOp = "practice";
}

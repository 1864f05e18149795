using System.Security.Cryptography;
using Pool.Game.Tournament;

namespace Pool.Tests.Tournament;

/// <summary>
/// Scores submitted while the data folder's disk is full (a real tmpfs, filled to the last byte): nothing can be
/// written, not the ledger, not the outbox beside it. The score waits in memory, the player is told so, and it is
/// kept (and a league match's handed in) as soon as there is room again.
/// </summary>
public sealed class FullDiskTests : TournamentTest
{
    [MountTheory]
    [InlineData(true)]  // a league match, on its summary
    [InlineData(false)] // practice, back at the menu at once
    public void A_score_submitted_on_a_full_disk_waits_and_is_kept_as_soon_as_there_is_room(bool league)
    {
        string disk = Path.Combine(Folder.Path, "disk"), filler = Path.Combine(disk, "filler");
        using var mount = Mount.Tmpfs(disk, 4 << 20);
        try
        {
            Restart(disk);
            var match = league ? StartMatch() : null;
            // Larger than any slack the ledger's files may have, so the disk really must take it.
            var recording = RandomNumberGenerator.GetBytes(64 << 10);
            Mount.Fill(filler);

            TournamentService.ReportFinalScore(640, recording);
            Host.Frame();
            Assert.Equal((1, "the disk is full"), (Server.WaitingScores, Server.UnsavedScores));
            string outbox = Path.Combine(disk, LedgerOutbox.FileName);
            Assert.False(File.Exists(outbox) && File.ReadAllText(outbox).Contains('\n'), "the outbox took a whole line: the disk was not full");
            if (league)
            {
                WaitFor(() => Server.ScreenLine?.StartsWith("Your score could not be saved on this computer: the disk is full. It waits here", StringComparison.Ordinal) == true,
                    "the summary to say the score waits");
                Assert.Contains("kept, then handed to the league, as soon as there is room again", Server.ScreenLine);
                Assert.Empty(League.Submissions);
            }
            Assert.Contains(Log.Warnings, w => w.Contains("640") && w.Contains("held in memory"));
            Assert.DoesNotContain(Log.Warnings, w => w.Contains("lost") || w.Contains("could not be recorded"));

            File.Delete(filler);
            if (league)
            {
                var outcome = WaitForVerdict();
                Assert.Equal((LeagueState.Verified, (int?)640), (outcome.Submission.State, outcome.Submission.VerifiedScore));
                Assert.Single(League.Submissions);
            }
            else WaitFor(() => Server.WaitingScores == 0, "the practice score to be written");
            Assert.Null(Server.UnsavedScores);

            Restart(disk); // in the file, not only in this run's memory
            var kept = Server.History().Single(r => r.Score == 640);
            Assert.Equal((league ? MatchKind.Match : MatchKind.Practice, MatchState.Reported), (kept.Kind, kept.State));
            if (match is not null) Assert.Equal(match.MatchId, kept.Id);
            Assert.Equal(recording, Server.RecordingOf(kept.Id));
        }
        finally { Restart(Folder.Path); } // off the tmpfs before it is taken away
    }
}

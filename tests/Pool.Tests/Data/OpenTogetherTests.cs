/*
 * Races four openers for a folder that does not exist yet, ten rounds over, creating the prefs and
 * ledger databases at once. In each round the openers meet at a barrier, open both files and write
 * one key; the test then counts handles that are not persistent, closes them and reopens the prefs
 * file to look for the keys. Counts, warnings and files moved aside are judged after the last
 * round.
 */
using Pool.Engine;
using Pool.Game.Tournament;
using Pool.Tests.Prefs;

namespace Pool.Tests.Data;

/// <summary>Many games (here threads, each with its own connection) opening the same new folder at the same moment.</summary>
public sealed class OpenTogetherTests : IDisposable
{
    const int Rounds = 10, Openers = 4;

    readonly TempFolder dir = new();
    readonly LogCapture log = new();

    public void Dispose() { log.Dispose(); dir.Dispose(); }

    [Fact]
    public async Task Every_opener_of_a_new_folder_gets_the_file_and_none_falls_back_to_memory()
    {
        int prefsInMemory = 0, ledgerInMemory = 0;
        for (int round = 0; round < Rounds; round++)
        {
            string folder = Path.Combine(dir.Path, "r" + round);
            using var go = new Barrier(Openers);
            var opened = Enumerable.Range(0, Openers).Select(i => Task.Run(() =>
            {
                // Tasks start at different times; waiting until all four have arrived makes the
                // opens overlap.
                go.SignalAndWait();
                var prefs = SqlitePrefsStore.Open(DataPaths.PrefsFile(folder));
                var ledger = LocalDatabase.Open(Path.Combine(folder, Ledger.FileName), Ledger.Schema);
                prefs.SetInt("opener" + i, i);
                return (prefs, ledger);
            })).ToArray();
            foreach (var (prefs, ledger) in await Task.WhenAll(opened))
            {
                if (prefs is not SqlitePrefsStore { IsPersistent: true }) prefsInMemory++;
                if (!ledger.IsPersistent) ledgerInMemory++;
                prefs.Dispose();
                ledger.Dispose();
            }
            // The openers' handles are closed by now, so this new connection reads what reached
            // the file.
            using var check = SqlitePrefsStore.Open(DataPaths.PrefsFile(folder));
            Assert.All(Enumerable.Range(0, Openers), i => Assert.Equal(i, check.GetInt("opener" + i)));
        }
        Assert.Equal((0, 0), (prefsInMemory, ledgerInMemory));
        Assert.Empty(log.Warnings);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*", SearchOption.AllDirectories));
    }
}

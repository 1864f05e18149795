using Pool.Engine;
using Pool.Tests.Prefs;

namespace Pool.Tests.Match;

/// <summary>
/// The result board keeps the better best when another game on the same data folder writes its best while this
/// board reveals its rows: this game read its prefs before that write, and only the write's own look at the file
/// can tell.
/// </summary>
public sealed class BestScoreBoardTests : MatchTest
{
    readonly TempFolder dir = new();
    readonly SqlitePrefsStore mine, other;

    public BestScoreBoardTests()
    {
        PastCountIn();
        // Both games open the file before either finishes.
        mine = Open();
        other = Open();
        PlayerPrefs.Use(mine);
    }

    SqlitePrefsStore Open() => Assert.IsType<SqlitePrefsStore>(SqlitePrefsStore.Open(dir.File("prefs.db")));

    string Row(int i) => Controller.GameOverPanel!.transform.Find("Card")!.Find("Row" + i)!.GetComponent<Text>()!.text;

    public static TheoryData<int, int, int> Scores => new()
    {
        { 500, 900, 900 },  // the other game's better best stays
        { 900, 500, 900 },  // this game's better best replaces it
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void A_best_written_by_another_game_between_the_board_s_rows_is_kept_when_it_is_better(int score, int othersBest, int kept)
    {
        GM.NextDayCheck(); // the day is under way
        Score.scoreCount = score;
        Controller.GameOver(false);
        Assert.True(Host.RunUntil(() => Row(11) == score.ToString(System.Globalization.CultureInfo.InvariantCulture), 600), "today's best row");

        other.Update(p => p.SetInt("BestScore", othersBest));
        Assert.True(Host.RunUntil(() => Controller.SubmitButton!.activeSelf, 600));

        using var reopened = Open();
        Assert.Equal(kept, reopened.GetInt("BestScore"));
        Assert.Equal(kept.ToString(System.Globalization.CultureInfo.InvariantCulture), Row(12));
    }

    public override void Dispose()
    {
        base.Dispose();
        mine.Dispose();
        other.Dispose();
        dir.Dispose();
    }
}

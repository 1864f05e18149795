using Pool.Engine;
using Pool.Game.Scenes;
using Pool.Game.State;

namespace Pool.Game.Menu;

/// <summary>
/// The table a head-to-head search is played on. The shared state starts on a stake no new player's coins cover, and
/// the winner screen offers a rematch only when the coins cover the stake; so a search whose stake the coins do not
/// cover is played on the highlighted table when the coins pay for it, else on the free table: a new player plays
/// the free table, and sees Rematch after it.
/// </summary>
public static class HeadToHeadStake
{
    /// <summary>Puts the tier and stake of a table the player can pay for into the shared state, when the stake there is not.</summary>
    public static void MakePlayable()
    {
        var gm = GameManager.Instance;
        if (gm.coinsCount >= gm.payoutCoins) return;
        var tables = TableSelectionCanvas.Tables;
        int highlighted = PlayerPrefs.GetInt(Dev_TournamentSelectionManager.SelectedKey);
        var table = highlighted >= 0 && highlighted < tables.Count && tables[highlighted].fee <= gm.coinsCount
            ? tables[highlighted]
            : tables.Where(t => t.fee <= gm.coinsCount).MinBy(t => t.fee);
        if (table is null) return;
        Debug.Log($"Head to head: {CoinsShort.Needs(gm.payoutCoins, gm.coinsCount)} for the stake; playing {table.name} (stake {table.fee})");
        gm.tableNumber = table.tier;
        gm.payoutCoins = table.fee;
    }
}

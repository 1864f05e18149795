/*
 * Checks the table selection panel: which table is framed, what is stored, and how the fee check
 * decides on a press. A press on a table runs the pick and the fee check; when the coins do not
 * cover the fee, the dialog opens and the frame, the stored index, the tier and the stake stay as
 * they were. Most tests use the real menu through OpenTables, and one builds a bare panel to vary
 * the number of tables. AssertFramed compares positions, so it works only while the panel is on
 * screen.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.Scenes;

namespace Pool.Tests.Menu;

public sealed class TableSelectionTests : MenuTest
{
    static GameObject Frame => Shown("SelectedFrame");

    /// <summary>
    /// Shown fails for an inactive object, so this also proves that the frame is visible. The
    /// positions are local, so the frame and the tables need the same parent space.
    /// </summary>
    static void AssertFramed(int table) =>
        Assert.Equal(Shown("Table" + table).transform.localPosition, Frame.transform.localPosition);

    [Fact]
    public void The_first_opening_stores_the_defaults_frames_the_first_table_and_hides_the_menu()
    {
        LoadMenu();
        Assert.False(Prefs.HasKey("TableSelection")); // the panel is made when it first shows
        OpenTables();
        Assert.Equal((1, 0), (Prefs.GetInt("TableSelection"), Prefs.GetInt("SelectedTable")));
        AssertFramed(0);
        // Equal local positions would not reveal a wrong parent or a missed layout, so the centres
        // on screen are compared as well.
        Assert.Equal(CentreOf(Shown("Table0")), CentreOf(Frame)); // on screen too, after the layout pass
        Assert.False(IsShown(MenuScene.MenuCanvasName));
        Assert.False(IsShown("GameTitle"));
        // Each table button logs this line once when it starts, so the count shows that the whole
        // row came alive.
        Assert.Equal(TableSelectionCanvas.Tables.Count, Log.Lines.Count(l => l.text == "start"));
    }

    [Fact]
    public void A_stored_table_is_framed_when_the_panel_opens_and_a_pick_moves_the_frame()
    {
        // This flag marks that a choice has been stored; without it the first opening writes the
        // defaults, as the test above shows.
        Prefs.SetInt("TableSelection", 1);
        Prefs.SetInt("SelectedTable", 4);
        LoadMenu();
        OpenTables();
        AssertFramed(4);
        Assert.Equal(4, Prefs.GetInt("SelectedTable"));

        Click("Table0");
        Host.Frame();
        AssertFramed(0);
        Assert.Equal(0, Prefs.GetInt("SelectedTable"));
        Assert.Equal(0, GameObject.FindObjectOfType<Dev_TournamentSelectionManager>()!.selectedTableIndex);
    }

    [Fact]
    public void A_stored_table_the_panel_does_not_have_frames_the_first_table_and_the_panel_works()
    {
        Prefs.SetInt("TableSelection", 1);
        Prefs.SetInt("SelectedTable", 9);
        LoadMenu();
        OpenTables();
        AssertFramed(0);
        Assert.Equal(CentreOf(Shown("Table0")), CentreOf(Frame));
        // The bad index is replaced in the prefs too, so the next opening finds a valid one.
        Assert.Equal(0, Prefs.GetInt("SelectedTable"));
        Assert.Contains("Table selection: there is no table 9 (the panel has 6).", Log.Warnings);
        // Table 2 costs 2 500, so without these coins the press would open the dialog and the
        // frame would not move.
        GM.coinsCount = 3000;
        Click("Table2");
        Host.Frame();
        AssertFramed(2);
        Assert.Equal(2, Prefs.GetInt("SelectedTable"));
    }

    [Theory]
    [InlineData(0, 1, true, 7, 15000000)]       // 500 with no coins: the dialog, nothing set
    [InlineData(0, 0, false, 0, 0)]             // the free table
    [InlineData(3000, 2, false, 2, 2500)]       // enough coins for 2 500
    [InlineData(2499, 2, true, 7, 15000000)]    // one coin short
    public void A_table_press_checks_the_fee_then_sets_the_tier_and_the_stake(int coins, int table, bool dialog, int tier, int payout)
    {
        LoadMenu();
        GM.coinsCount = coins;
        // Tier 7 is a marker: a refused press must leave it, while an accepted one replaces it
        // with the tier of the table. Opening the panel must not touch it either.
        GM.tableNumber = 7;
        OpenTables();
        Click("Table" + table);

        var fee = TableSelectionCanvas.Tables[table].fee;
        Assert.Contains(Log.Lines, l => l.text == $"Fee: {fee}  Coins: {coins}");
        Assert.Equal(dialog, GM.dialog!.activeInHierarchy);
        // The stake of an accepted table equals its fee: 2 500 for table 2, and 0 for the free
        // one.
        Assert.Equal((tier, payout), (GM.tableNumber, GM.payoutCoins));
        // A table the coins cover is framed; one they do not leaves the frame on the free table chosen before.
        int framed = dialog ? 0 : table;
        Host.Frame();
        AssertFramed(framed);
        Assert.Equal(framed, Prefs.GetInt("SelectedTable"));
        Assert.True(IsShown(TableSelectionCanvas.CanvasName));
    }

    /// <summary>
    /// The rows cover an index far past the end, a negative one, and 6 on a panel of 6, where the
    /// last valid index is 5.
    /// </summary>
    [Theory]
    [InlineData(4, 9)]
    [InlineData(6, 9)]
    [InlineData(6, -1)]
    [InlineData(6, 6)]
    public void A_stored_index_naming_no_table_opens_a_panel_of_any_size_on_its_first_table(int tables, int stored)
    {
        Prefs.SetInt("TableSelection", 1);
        Prefs.SetInt("SelectedTable", stored);
        Dev_TournamentSelectionManager manager = null!;
        LoadScene("Panel", _ =>
        {
            var canvas = Ui.Canvas("Panel");
            var frame = Ui.Panel(canvas, "SelectedFrame", Anchor.Center, Vector2.Zero, new Vector2(120, 90));
            // Hidden to begin with, so the check below passes only if the manager shows the frame
            // itself.
            frame.gameObject.SetActive(false);
            manager = canvas.gameObject.AddComponent<Dev_TournamentSelectionManager>(m => m.selectedBgImage = frame.rectTransform);
            // The tables go in after the component but still during the scene's build. Each stands
            // 130 further right, from -300 and -170 on, so a position names just one table.
            for (int i = 0; i < tables; i++)
                manager.listOfTables.Add(Ui.Rect(canvas, "Table" + i, Anchor.Center, new Vector2(-300 + i * 130, 40), new Vector2(110, 80)));
        });
        AssertFramed(0);
        Assert.Equal((0, 0), (manager.selectedTableIndex, Prefs.GetInt("SelectedTable")));
        Assert.Contains($"Table selection: there is no table {stored} (the panel has {tables}).", Log.Warnings);
    }

    [Fact]
    public void After_not_enough_coins_the_frame_is_back_on_the_last_table_the_player_could_pay_for()
    {
        LoadMenu();
        GM.coinsCount = 1000;
        OpenTables();
        Click("Table1"); // 500: paid for
        Host.Frame();
        AssertFramed(1);
        Click("Table3"); // more than 1 000
        // The refused press must not move anything, so the checks after the dialog closes all
        // still expect table 1.
        Assert.True(GM.dialog!.activeInHierarchy);
        Host.PressKey(KeyCode.Escape); // the dialog goes
        Assert.False(GM.dialog!.activeInHierarchy);
        AssertFramed(1);
        Assert.Equal(1, Prefs.GetInt("SelectedTable"));
        Assert.Equal(1, GameObject.FindObjectOfType<Dev_TournamentSelectionManager>()!.selectedTableIndex);
        Assert.Equal(TableSelectionCanvas.Tables[1].tier, GM.tableNumber);

        // Closed and opened again, the panel frames it still.
        Click("TablesBack");
        OpenTables();
        AssertFramed(1);
    }

    [Fact]
    public void The_button_drops_the_listeners_added_at_run_time_and_keeps_the_ones_the_scene_bound()
    {
        LoadMenu();
        // The canvas is still hidden at this point, so the search has to include inactive objects.
        var button = GM.tablesCanvas!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.name == "Table3");
        int stray = 0;
        button.onClick.AddListener(() => stray++); // added before the button started
        // There are two listeners here, the one bound by the scene and the stray; taking one off
        // the total leaves the expected 1.
        Assert.Equal((1, 1), (button.onClick.persistentListenerCount, button.onClick.listenerCount - 1));

        OpenTables();
        // The total is two again but made up differently: the stray has gone and the fee check has
        // been added at run time.
        Assert.Equal((1, 2), (button.onClick.persistentListenerCount, button.onClick.listenerCount)); // the pick and the fee check
        GM.coinsCount = 10_000;
        Click("Table3");
        // The count alone could not tell the stray from the fee check, so the press proves which
        // one was dropped.
        Assert.Equal(0, stray);
        // The coins match the fee exactly, which is enough to pay.
        Assert.Equal((4, 10_000), (GM.tableNumber, GM.payoutCoins));
        AssertFramed(3);

        Click("TablesBack");
        OpenTables(); // showing the panel again does not add the fee check twice
        Assert.Equal(2, button.onClick.listenerCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_and_Esc_return_to_the_menu(bool byEsc)
    {
        LoadMenu();
        OpenTables();
        if (byEsc) Host.PressKey(KeyCode.Escape);
        else Click("TablesBack");
        Assert.False(IsShown(TableSelectionCanvas.CanvasName));
        Assert.True(IsShown(MenuScene.MenuCanvasName));
        Assert.True(IsShown("GameTitle"));
    }

    [Fact]
    public void Esc_closes_the_coins_dialog_before_the_table_canvas()
    {
        LoadMenu();
        OpenTables();
        Click("Table5");
        Assert.True(GM.dialog!.activeInHierarchy);
        // One press closes one layer: first the dialog, with the canvas still showing, and then
        // the canvas.
        Host.PressKey(KeyCode.Escape);
        Assert.False(GM.dialog.activeInHierarchy);
        Assert.True(IsShown(TableSelectionCanvas.CanvasName));
        Host.PressKey(KeyCode.Escape);
        Assert.True(IsShown(MenuScene.MenuCanvasName));
    }
}

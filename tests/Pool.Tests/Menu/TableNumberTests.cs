/*
 * Checks how the tier typed on the table canvas reaches GM.tableNumber. Text gets into the entry
 * either by direct assignment, which tests the reading alone, or by key presses, which also test
 * focus and the two-digit limit of DigitField. The number changes only when Set is pressed, by
 * click or by Enter, or when a table is chosen.
 */
using Pool.Engine;
using Pool.Game.Menu;
using Pool.Game.Scenes;

namespace Pool.Tests.Menu;

public sealed class TableNumberTests : MenuTest
{
    /// <summary>
    /// Looked up afresh on each use, and the lookup fails when the entry is not on screen, so the
    /// canvas must be open first.
    /// </summary>
    Text NumberText => Shown(InitMenuScript.TableNumberObject).GetComponent<Text>()!;

    void Type(params KeyCode[] keys)
    {
        foreach (var k in keys) Host.PressKey(k);
    }

    /// <summary>
    /// The number is 3 beforehand, so an expected 3 means the text was refused. The row of eleven
    /// nines is all digits but too large for an int, and is refused like a word.
    /// </summary>
    [Theory]
    [InlineData("5", 5)]
    [InlineData("42", 42)]
    [InlineData("five", 3)]
    [InlineData("", 3)]
    [InlineData("99999999999", 3)]
    [InlineData("4.5", 3)]
    public void Set_reads_the_text_and_keeps_the_number_when_it_is_not_a_whole_number(string text, int expected)
    {
        LoadMenu();
        GM.tableNumber = 3;
        OpenTables();
        NumberText.text = text;
        Click("SetTableNumber");
        Assert.Equal(expected, GM.tableNumber);
    }

    [Fact]
    public void Without_the_text_on_screen_set_leaves_the_number_alone()
    {
        LoadMenu();
        GM.tableNumber = 3;
        // Called directly, because the button is hidden along with the entry.
        Menu.setTableNumber(); // the table canvas is hidden, so is its entry
        Assert.Equal(3, GM.tableNumber);
    }

    [Fact]
    public void Digits_typed_into_the_focused_box_edit_the_number_and_Enter_sets_it()
    {
        LoadMenu();
        OpenTables();
        Assert.Equal("0", NumberText.text);
        Type(KeyCode.Alpha9); // not focused yet: ignored
        Assert.Equal("0", NumberText.text);

        Click("TierBox");
        Assert.True(Shown("TierBox").GetComponent<DigitField>()!.focused);
        // The entry goes from 0 to 5, then to 51, and the 7 is dropped.
        Type(KeyCode.Alpha5, KeyCode.Alpha1, KeyCode.Alpha7); // the lone 0 is replaced; two digits at most
        Assert.Equal("51", NumberText.text);
        Type(KeyCode.Backspace);
        Assert.Equal("5", NumberText.text);
        Host.PressKey(KeyCode.Enter); // Set is the canvas's default
        Assert.Equal(5, GM.tableNumber);
        Assert.Contains("Rule tier 5", Shown("Rules").GetComponent<Text>()!.text);

        // This empties the entry, so the Enter below has no number to read and the tier stays at
        // 5.
        Type(KeyCode.Backspace);
        Assert.False(IsShown("Hint")); // no hint while typing
        Host.PressKey(KeyCode.Enter); // nothing to read: the tier stays
        Assert.Equal(5, GM.tableNumber);

        Click("Table0"); // a press elsewhere lets the keyboard go; the table's tier shows in the entry
        Type(KeyCode.Alpha8);
        Assert.Equal("0", NumberText.text);
        Assert.Equal(0, GM.tableNumber);
        Assert.False(Shown("TierBox").GetComponent<DigitField>()!.focused);
    }

    [Fact]
    public void The_hint_shows_in_an_empty_box_that_is_not_being_typed_in()
    {
        LoadMenu();
        OpenTables();
        Click("TierBox");
        Type(KeyCode.Backspace);
        Assert.False(IsShown("Hint"));
        // The press only takes the focus away, which leaves the box both empty and idle, the two
        // conditions for the hint.
        Click("Rules"); // away from the box, on nothing that takes presses
        Host.Frame();
        Assert.True(IsShown("Hint"));
        Assert.Equal("", NumberText.text);
    }

    /// <summary>
    /// Both rows set tier 4 first, so the 0 for practice shows that the button overwrites it, while
    /// the tutorial leaves it.
    /// </summary>
    [Theory]
    [InlineData("Tutorial", "TutorialScene", 4)]
    [InlineData("Practice", "GameScene", 0)]
    public void The_tutorial_keeps_a_number_set_earlier_and_practice_plays_tier_0(string button, string scene, int tier)
    {
        LoadMenu();
        OpenTables();
        NumberText.text = "4";
        Click("SetTableNumber");
        Click("TablesBack");
        Click(button);
        Assert.Equal(scene, ActiveScene);
        Assert.Equal(tier, GM.tableNumber);
    }
}

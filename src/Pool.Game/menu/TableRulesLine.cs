using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Menu;

/// <summary>
/// Tells the player what the rule tier now chosen means: aim guides below tier 7, the 8 ball's pocket called
/// above tier 1, every pocket above tier 3. When the tier changes (a table was picked) the tier entry shows the
/// new number too, unless the player is typing in it.
/// </summary>
public sealed class TableRulesLine : Behaviour
{
    public Text? line;
    public Text? number;
    public DigitField? field;

    int shown = int.MinValue;

    protected override void Update()
    {
        int tier = GameManager.Instance.tableNumber;
        if (tier == shown) return;
        bool first = shown == int.MinValue;
        shown = tier;
        if (line is not null) line.text = Describe(tier);
        if (!first && number is not null && field is not { focused: true }) number.text = tier.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Describe(int tier)
    {
        var rules = new List<string> { tier < 7 ? "aim guides on" : "no aim guides" };
        if (tier > 3) rules.Add("call every pocket");
        else if (tier > 1) rules.Add("call the 8 ball's pocket");
        else rules.Add("no called pockets");
        return $"Rule tier {tier}: " + string.Join(", ", rules);
    }
}

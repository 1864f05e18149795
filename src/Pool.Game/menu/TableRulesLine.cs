using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Menu;

/// <summary>Tells the player what the rule tier now chosen means: aim guides below tier 7, the 8 ball's pocket called above tier 1, every pocket above tier 3.</summary>
public sealed class TableRulesLine : Behaviour
{
    public Text? line;

    int shown = int.MinValue;

    protected override void Update()
    {
        int tier = GameManager.Instance.tableNumber;
        if (tier == shown || line is null) return;
        shown = tier;
        line.text = Describe(tier);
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

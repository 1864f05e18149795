using Pool.Engine;
using Pool.Game.Screens;

namespace Pool.Game.Scenes;

/// <summary>The matching screen's heading: what the screen is doing, searching or done.</summary>
public sealed class MatchingTitle : Behaviour
{
    public const string Searching = "FINDING AN OPPONENT";
    public const string Found = "OPPONENT FOUND!";

    public ControlAvatars? screen;
    public Text? text;

    protected override void Update()
    {
        if (screen is null || text is null) return;
        text.text = screen.startedGame ? Found : Searching;
    }
}

using Pool.Engine;

namespace Pool.Game.Tournament;

/// <summary>
/// The game's match delegate: a match goes to the game scene on the rule tier the service gives, leaving goes
/// back to the menu. It keeps no state: the rules and the random source come from the service while the match runs.
/// </summary>
public sealed class Controller : IMatchDelegate
{
    public const string MatchScene = "GameScene";
    public const string MenuScene = "Menu";

    public void OnMatchBegin(MatchInfo info)
    {
        Pool.Game.State.GameManager.Instance.tableNumber = info.Tier;
        SceneManager.LoadScene(MatchScene);
    }

    public void OnExit() => SceneManager.LoadScene(MenuScene);
}

using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>A friend entry of the head-to-head friends list; nothing fills it in this game.</summary>
public sealed class PlayFabFriendScript : Behaviour
{
    public string playfabID = "";
    public GameObject? statusIndicator;
    public GameObject? statusIndicatorText;
}

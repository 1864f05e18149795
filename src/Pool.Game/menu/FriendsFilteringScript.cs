using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>The friends list's filter, which this game does not have; kept so scenes may carry it.</summary>
public sealed class FriendsFilteringScript : Behaviour
{
}

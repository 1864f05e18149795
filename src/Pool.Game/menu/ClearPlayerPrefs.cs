using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>Wipes every stored setting and score.</summary>
public sealed class ClearPlayerPrefs : Behaviour
{
    public void clear() => PlayerPrefs.DeleteAll();
}

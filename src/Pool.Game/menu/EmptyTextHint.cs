using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>Shows a hint in place of a text while the text is empty (the player's name before one is set).</summary>
public sealed class EmptyTextHint : Behaviour
{
    public Text? watched;
    public GameObject? hint;

    protected override void LateUpdate() => hint?.SetActive(watched is not null && string.IsNullOrEmpty(watched.text));
}

using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Menu;

/// <summary>
/// Keeps the menu's badge on the player as the shared state has them: a name saved on the league screen, or an avatar
/// picked there, shows at once, without leaving the menu.
/// </summary>
public sealed class PlayerBadge : Behaviour
{
    public Text? playerName;
    public Image? playerAvatar;

    protected override void LateUpdate()
    {
        var gm = GameManager.Instance;
        string name = gm.nameMy ?? "";
        if (playerName is not null && playerName.text != name) playerName.text = name;
        if (gm.avatarMy is { } avatar && playerAvatar is not null && !ReferenceEquals(playerAvatar.sprite, avatar)) playerAvatar.sprite = avatar;
    }
}

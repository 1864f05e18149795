using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Screens;

/// <summary>Opens the matching screen with the player's own name and picture.</summary>
public sealed class SetMyData : Behaviour
{
    /// <summary>The player's picture on the matching screen.</summary>
    public GameObject? avatar;
    /// <summary>The player's name on the matching screen.</summary>
    public new GameObject? name;
    public GameObject? matchCanvas;
    /// <summary>The object that carries the screen's <see cref="ControlAvatars"/>.</summary>
    public GameObject? controlAvatars;
    public GameObject? backButton;

    public void MatchPlayer()
    {
        var gm = GameManager.Instance;
        if (name?.GetComponent<Text>() is { } text) text.text = gm.nameMy ?? "";
        if (gm.avatarMy is not null && avatar?.GetComponent<Image>() is { } image) image.sprite = gm.avatarMy;
        controlAvatars?.GetComponent<ControlAvatars>()?.reset();
    }

    public void setBackButton(bool active) => backButton?.SetActive(active);
}

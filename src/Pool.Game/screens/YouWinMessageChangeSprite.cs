using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Screens;

/// <summary>On the match's result message: the fault-win picture, and where to go when the message ends.</summary>
public sealed class YouWinMessageChangeSprite : Behaviour
{
    public const string MessageState = "YouWinMessageAnimation";

    public Sprite? other;

    public void changeSprite()
    {
        if (GetComponent<Image>() is { } image) image.sprite = other;
    }

    /// <summary>The end of the message: back to the menu after a game on this device, else on to the winner screen.</summary>
    public void loadWinnerScene()
    {
        var gm = GameManager.Instance;
        if (gm.offlineMode)
        {
            gm.roomOwner = false;
            gm.resetAllData();
            SceneManager.LoadScene("Menu");
            Debug.Log("Timeout 7");
        }
        else SceneManager.LoadScene("WinnerScene");
    }
}

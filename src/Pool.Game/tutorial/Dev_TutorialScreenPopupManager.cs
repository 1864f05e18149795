using Pool.Engine;

namespace Pool.Game.Tutorial;

/// <summary>The instruction pages of a tutorial scene, stepped one after another, and its loading overlay.</summary>
public sealed class Dev_TutorialScreenPopupManager : Behaviour
{
    public GameObject? firstTP;
    public GameObject? secondTP;
    public GameObject? thirdTP;
    public GameObject? gameOverPanel;
    public GameObject? loadingCanvas;

    static bool Showing(GameObject? page) => page is { activeSelf: true };

    /// <summary>Next: from the page showing to the one after it; after the third, the panel that follows the pages.</summary>
    public void EnableDisablePanels()
    {
        if (Showing(firstTP))
        {
            firstTP!.SetActive(false);
            secondTP?.SetActive(true);
        }
        else if (Showing(secondTP))
        {
            secondTP!.SetActive(false);
            thirdTP?.SetActive(true);
        }
        else if (Showing(thirdTP))
        {
            thirdTP!.SetActive(false);
            gameOverPanel?.SetActive(true);
        }
    }

    /// <summary>The result panel gives way to the loading overlay.</summary>
    public void OpenLoadingCanvas()
    {
        gameOverPanel?.SetActive(false);
        loadingCanvas?.SetActive(true);
    }
}

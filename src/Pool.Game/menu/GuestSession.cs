using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>
/// What the start-up screen knows of the player: whether they pressed "Continue as guest" (kept in the prefs,
/// so later runs know it too) and whether the game has shown any scene before in this run.
/// </summary>
public static class GuestSession
{
    /// <summary>Set to 1 when the player continues as a guest; "Switch user" wipes it with every other key.</summary>
    public const string ContinuedAsGuestKey = "ContinuedAsGuest";

    static int scenesEntered;

    static GuestSession() => Runtime.Resetting += () => scenesEntered = 0;

    /// <summary>The player continued as a guest, in this run or an earlier one.</summary>
    public static bool IsKnownGuest => PlayerPrefs.GetInt(ContinuedAsGuestKey) == 1;

    public static void ContinueAsGuest() => PlayerPrefs.SetInt(ContinuedAsGuestKey, 1);

    /// <summary>The scene now showing is the first of this run: the game has just opened.</summary>
    public static bool JustOpened => scenesEntered <= 1;

    /// <summary>Counts a scene as entered; the build list hooks this to every load.</summary>
    public static void SceneEntered(Scene scene) => scenesEntered++;
}

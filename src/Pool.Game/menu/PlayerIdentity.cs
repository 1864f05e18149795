using Pool.Engine;
using Pool.Game.State;
using Pool.Game.Tournament;

namespace Pool.Game.Menu;

/// <summary>
/// Who the player is on every screen: the name the league knows them by, the painted avatar chosen on the league
/// screen, and the cue chosen on the cue panel. The league tells the name; it is kept in the prefs as well, so the
/// menu's badge shows it from the first frame of the next run, before any league has answered.
/// </summary>
public static class PlayerIdentity
{
    /// <summary>Prefs key of the name the league last gave the player (a string; absent: a guest so far).</summary>
    public const string NameKey = "League_Name";

    /// <summary>
    /// Fills the shared state from the prefs: the kept league name (where the state has none), the chosen avatar (the
    /// first, as the league shows the player, until one is chosen) and the chosen cue.
    /// </summary>
    public static void Load()
    {
        var gm = GameManager.Instance;
        if (string.IsNullOrEmpty(gm.nameMy) && PlayerPrefs.GetString(NameKey) is { Length: > 0 } kept) gm.nameMy = kept;
        // The choice kept is the one opponents see; without one, the first, unless the state already has a picture.
        if (PlayerPrefs.HasKey(HeadToHead.AvatarKey) || gm.avatarMy is null) gm.avatarMy = HeadToHead.AvatarOf(AvatarChooser.Current);
        if (PlayerPrefs.HasKey(CueChoice.Key)) gm.cueIndex = CueChoice.Stored;
    }

    /// <summary>The league named the player <paramref name="name"/> (an empty name leaves what is known).</summary>
    public static void LeagueNamed(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        GameManager.Instance.nameMy = name;
        if (PlayerPrefs.GetString(NameKey) != name) PlayerPrefs.SetString(NameKey, name);
    }

    /// <summary>The player picked avatar <paramref name="index"/> on the league screen.</summary>
    public static void AvatarChosen(int index) => GameManager.Instance.avatarMy = HeadToHead.AvatarOf(index);
}

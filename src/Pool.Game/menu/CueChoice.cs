using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>The stored cue choice: one number for the country cues and the extra cues after them.</summary>
public static class CueChoice
{
    /// <summary>Prefs key of the chosen cue's number.</summary>
    public const string Key = "SelectedCountryAndCue";

    /// <summary>Prefs key set to 1 once the country panel has been made.</summary>
    public const string PanelMadeKey = "CountrySelection";

    /// <summary>The highest country cue number; numbers above it are extra cues.</summary>
    public const int LastCountry = 21;

    public static int Stored => PlayerPrefs.GetInt(Key);

    /// <summary>
    /// A stored number that names none of <paramref name="count"/> cues (say, prefs written by a build with
    /// more cues) falls back to the first cue; the store is left as it is.
    /// </summary>
    public static int Usable(int stored, int count, string where)
    {
        if (stored >= 0 && stored < count) return stored;
        Debug.LogWarning($"{where}: the stored cue {stored} names no cue here; showing cue 0");
        return 0;
    }
}

using Pool.Engine;
using Pool.Game.Match;

namespace Pool.Game.Menu;

/// <summary>Applause for a table cleared before the clock ran out, a disappointed sound otherwise; played when the end-of-match display appears.</summary>
public sealed class Dev_GameOverSoundManager : Behaviour
{
    public AudioSource? aSource;
    public AudioClip? awwClip;
    public AudioClip? clappingClip;

    protected override void OnEnable()
    {
        aSource ??= GetComponent<AudioSource>();
        var match = GameObject.FindObjectOfType<GameControllerScript>();
        if (match is null || aSource is null) return;
        var clip = match.dev_listOfBalls.Count == 0 && match.time > 0 ? clappingClip : awwClip;
        if (PlayerPrefs.GetInt("Dev_Sound") != 1 || clip is null) return;
        aSource.clip = clip;
        aSource.Play();
    }
}

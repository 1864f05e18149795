using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>
/// The one owner of the music player, the button click and the fault buzzer, and of the two switches
/// every other component consults before it plays a sound. Survives scene loads; later copies remove themselves.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>The live audio manager, or null before the first one is created.</summary>
    public static AudioManager? Instance { get; private set; }

    static AudioManager() => Runtime.Resetting += () => Instance = null;

    public Sprite? SpriteOn;
    public Sprite? SpriteOff;
    public AudioSource? MusicPlayer;
    public AudioSource? SFXPlayer;
    public AudioSource? BuzzerSound;
    public bool isSound = true;
    public bool isMusic = true;

    protected override void Awake()
    {
        if (PlayerPrefs.GetInt("AudioPPCreate") == 0)
        {
            PlayerPrefs.SetInt("AudioPPCreate", 1);
            PlayerPrefs.SetInt("Dev_Music", 1);
            PlayerPrefs.SetInt("Dev_Sound", 1);
        }
        DontDestroyOnLoad(gameObject);
        if (Instance is null || Instance.IsDestroyed) Instance = this;
        else
        {
            Destroy(gameObject);
            return;
        }
        if (PlayerPrefs.GetInt("Dev_Music") == 1) MusicOn();
        else MusicOff();
        if (PlayerPrefs.GetInt("Dev_Sound") == 1) SoundOn();
        else isSound = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void MusicOn()
    {
        isMusic = true;
        MusicPlayer?.Play();
    }

    public void MusicOff()
    {
        isMusic = false;
        MusicPlayer?.Stop();
    }

    public void SoundOn()
    {
        isSound = true;
        SFXPlayer?.Play();
    }

    public void SoundOff() => isSound = false;

    public void ButtonClicked()
    {
        if (isSound) SFXPlayer?.Play();
    }

    public void PlayBuzzerSound()
    {
        if (isSound) BuzzerSound?.Play();
    }
}

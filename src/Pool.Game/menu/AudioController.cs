using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>The music and sound switches of a settings panel. Reads the switches once at start, then keeps its own copies.</summary>
public sealed class AudioController : Behaviour
{
    public bool sound_is_on = true;
    public bool music_is_on = true;
    public Image? _sound;
    public Image? _music;

    static AudioManager? Manager => AudioManager.Instance;

    protected override void Start()
    {
        var m = Manager;
        if (m is null) return;
        if (m.isSound) Show(_sound, m.SpriteOn);
        else
        {
            sound_is_on = false;
            Show(_sound, m.SpriteOff);
        }
        if (!m.isMusic)
        {
            music_is_on = false;
            Show(_music, m.SpriteOff);
        }
        else Show(_music, m.SpriteOn);
    }

    public void OnButtonClick() => Manager?.ButtonClicked();

    public void ToggleMusic()
    {
        bool wasOn = music_is_on;
        music_is_on = !music_is_on;
        if (wasOn)
        {
            PlayerPrefs.SetInt("Dev_Music", 0);
            Manager?.MusicOff();
            Show(_music, Manager?.SpriteOff);
        }
        else
        {
            PlayerPrefs.SetInt("Dev_Music", 1);
            Manager?.MusicOn();
            Show(_music, Manager?.SpriteOn);
        }
    }

    public void ToggleSound()
    {
        bool wasOn = sound_is_on;
        sound_is_on = !sound_is_on;
        if (wasOn)
        {
            PlayerPrefs.SetInt("Dev_Sound", 0);
            Manager?.SoundOff();
            Show(_sound, Manager?.SpriteOff);
        }
        else
        {
            PlayerPrefs.SetInt("Dev_Sound", 1);
            Manager?.SoundOn();
            Show(_sound, Manager?.SpriteOn);
        }
    }

    static void Show(Image? image, Sprite? sprite)
    {
        if (image is not null) image.sprite = sprite;
    }
}

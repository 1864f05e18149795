using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;

namespace Pool.Game.Scenes;

/// <summary>The music and sound switches wherever they stand: the menu's settings strip and the pause cards.</summary>
public static class AudioSwitches
{
    /// <summary>A switch: the on/off picture, pressed like a button.</summary>
    public static Button Toggle(Component parent, string name, Anchor anchor, Vector2 at)
    {
        var img = Ui.Image(parent, name, Icons.ToggleOn, anchor, at, new Vector2(84, 42));
        return img.gameObject.AddComponent<Button>(b => b.targetGraphic = img);
    }

    /// <summary>Puts the settings component on <paramref name="host"/> and binds the two switches to it.</summary>
    public static AudioController Bind(Component host, Button music, Button sound)
    {
        var audio = host.gameObject.AddComponent<AudioController>(a => { a._music = music.GetComponent<Image>(); a._sound = sound.GetComponent<Image>(); });
        music.onClick.AddPersistentListener(audio.ToggleMusic);
        sound.onClick.AddPersistentListener(audio.ToggleSound);
        return audio;
    }

    /// <summary>A pause card's two rows, "Music" then "Sound", the first at <paramref name="top"/> from the card's top.</summary>
    public static AudioController CardRows(Component card, float top)
    {
        Ui.Label(card, "MusicCaption", "Music", 26, Anchor.Top, new Vector2(-70, top), new Vector2(160, 40), TextAnchor.MiddleLeft);
        Ui.Label(card, "SoundCaption", "Sound", 26, Anchor.Top, new Vector2(-70, top - 60), new Vector2(160, 40), TextAnchor.MiddleLeft);
        var music = Toggle(card, "MusicToggle", Anchor.Top, new Vector2(90, top));
        var sound = Toggle(card, "SoundToggle", Anchor.Top, new Vector2(90, top - 60));
        return Bind(card, music, sound);
    }
}

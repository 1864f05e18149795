using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;
using Pool.Game.Shot;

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

    /// <summary>
    /// A pause card's rows, "Music", "Sound" and the aim switch under them, the first at <paramref name="top"/> from the
    /// card's top; the aim switch's foot is 146 below it.
    /// </summary>
    public static AudioController CardRows(Component card, float top)
    {
        Ui.Label(card, "MusicCaption", "Music", 26, Anchor.Top, new Vector2(-70, top), new Vector2(160, 40), TextAnchor.MiddleLeft);
        Ui.Label(card, "SoundCaption", "Sound", 26, Anchor.Top, new Vector2(-70, top - 60), new Vector2(160, 40), TextAnchor.MiddleLeft);
        var music = Toggle(card, "MusicToggle", Anchor.Top, new Vector2(90, top));
        var sound = Toggle(card, "SoundToggle", Anchor.Top, new Vector2(90, top - 60));
        Aim(card, Anchor.Top, new Vector2(0, top - 122), new Vector2(280, 48), 22);
        return Bind(card, music, sound);
    }

    /// <summary>The aim switch: a button that reads "Aim: Drag to turn" or "Aim: Point at target" and flips it.</summary>
    public static AimSwitch Aim(Component parent, Anchor anchor, Vector2 at, Vector2 size, float fontSize)
    {
        var button = Ui.Button(parent, "AimToggle", AimSetting.Words(AimSetting.Mode), null, anchor, at, size, ButtonStyle.Secondary, fontSize);
        var aim = button.gameObject.AddComponent<AimSwitch>(a => a.label = button.GetComponentInChildren<Text>());
        button.onClick.AddPersistentListener(aim.Toggle);
        return aim;
    }
}

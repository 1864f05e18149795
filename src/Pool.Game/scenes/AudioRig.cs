using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Menu;
using Pool.Game.Sound;

namespace Pool.Game.Scenes;

/// <summary>
/// The audio manager's scene data: every scene brings one, so whichever scene starts the game creates
/// the live manager; the copies that later scenes bring remove themselves.
/// </summary>
public static class AudioRig
{
    public static AudioManager Create()
    {
        ConnectionLostDialog.Ensure();
        FpsOverlay.Ensure();
        var go = new GameObject("AudioManager");
        AudioSource Source(string name, AudioClip clip, bool loop, float volume)
        {
            var child = new GameObject(name);
            child.transform.SetParent(go.transform, false);
            return child.AddComponent<AudioSource>(s => { s.clip = clip; s.loop = loop; s.volume = volume; });
        }
        var music = Source("Music", SoundBank.Music(0), true, 0.55f);
        var click = Source("Click", SoundBank.ButtonClick, false, 0.8f);
        var buzzer = Source("Buzzer", SoundBank.Buzzer, false, 0.7f);
        return go.AddComponent<AudioManager>(m =>
        {
            m.MusicPlayer = music;
            m.SFXPlayer = click;
            m.BuzzerSound = buzzer;
            m.SpriteOn = Icons.ToggleOn;
            m.SpriteOff = Icons.ToggleOff;
        });
    }
}

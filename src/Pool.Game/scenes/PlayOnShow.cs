using Pool.Engine;
using Pool.Game.Menu;

namespace Pool.Game.Scenes;

/// <summary>Plays its object's sound each time the object shows, when effects are on.</summary>
public sealed class PlayOnShow : Behaviour
{
    protected override void OnEnable()
    {
        if (AudioManager.Instance is { isSound: true } && GetComponent<AudioSource>() is { } s) s.Play();
    }
}

using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>Shows the stored cue choice on the game scene's cue stick.</summary>
public sealed class Dev_CueManager : Behaviour
{
    public SpriteRenderer? myCue;
    /// <summary>Every cue in stored-choice order: the country cues, then the extra cues.</summary>
    public List<Sprite> listOfCues = new();

    protected override void Start()
    {
        myCue = GetComponent<SpriteRenderer>();
        if (myCue is null || listOfCues.Count == 0) return;
        myCue.sprite = listOfCues[CueChoice.Usable(CueChoice.Stored, listOfCues.Count, nameof(Dev_CueManager))];
    }
}

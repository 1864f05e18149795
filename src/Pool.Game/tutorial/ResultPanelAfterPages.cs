using Pool.Engine;

namespace Pool.Game.Tutorial;

/// <summary>
/// Makes a tutorial's result panel the panel its page stepper follows the pages with, from the moment the
/// panel first shows. Until then the last page simply closes and the player takes the tutorial shot.
/// </summary>
public sealed class ResultPanelAfterPages : Behaviour
{
    public Dev_TutorialScreenPopupManager? stepper;

    protected override void OnEnable()
    {
        if (stepper is not null) stepper.gameOverPanel = gameObject;
    }
}

using Pool.Engine;

namespace Pool.Game.Table;

/// <summary>On each group icon: when its removal animation ends it asks the rows to close up.</summary>
public sealed class BallUIController : Behaviour
{
    public PotedBallsGUIController? cont;

    protected override void Start()
    {
        cont = GameObject.Find(PotedBallsGUIController.HolderName)?.GetComponent<PotedBallsGUIController>();
    }

    public void moveOthersAfterPot() => cont?.moveOtherBalls();
}

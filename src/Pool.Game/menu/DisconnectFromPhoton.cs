using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>Left from the head-to-head network layer, which this game does not have; kept so scenes may carry it.</summary>
public sealed class DisconnectFromPhoton : Behaviour
{
    protected override void Start() { }

    protected override void Update() { }

    public void Disconnect() { }
}

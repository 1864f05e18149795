using Pool.Engine;

namespace Pool.Game.Menu;

/// <summary>F3 shows or hides the frame-rate readout.</summary>
public sealed class FpsToggle : Behaviour
{
    public GameObject? readout;

    protected override void Update()
    {
        if (readout is not null && Input.GetKeyDown(KeyCode.F3)) readout.SetActive(!readout.activeSelf);
    }
}

/*
 * Passes a pocket call from one button to the shared GameManager, working on the list of prompts
 * gathered once in Start.
 */
using System.Globalization;
using Pool.Engine;
using Pool.Game.State;

namespace Pool.Game.Shot;

/// <summary>A call-pocket button: a press calls its pocket, shows its marker and hides every pocket prompt.</summary>
public sealed class CallPocketButtonController : Behaviour
{
    public GameObject? calledPocket;
    public GameObject[] callPockets = Array.Empty<GameObject>();
    public int potNumber;

    protected override void Start() => callPockets = GameObject.FindGameObjectsWithTag("callPocket");

    protected override void OnPointerDown()
    {
        Debug.Log("Called " + potNumber.ToString(CultureInfo.InvariantCulture) + " pocket");
        var gm = GameManager.Instance;
        // Each press overwrites the shared ID, so the last button pressed decides the call, even
        // when no marker is assigned.
        gm.calledPocketID = potNumber;
        gm.calledPocket = true;
        calledPocket?.SetActive(true);
        foreach (var p in callPockets)
        {
            // Alpha 0 outlasts the deactivation, so showing a prompt again takes restoring its
            // colour as well as SetActive(true).
            if (p.GetComponent<SpriteRenderer>() is { } r) r.color = new Color(1f, 1f, 1f, 0f);
            p.SetActive(false);
        }
    }
}

using Pool.Engine;

namespace Pool.Game.Shot;

/// <summary>The spin button: a press opens the spin selector over its dimming backdrop, unless a shot is running.</summary>
public sealed class CueSpinShow : Behaviour
{
    public GameObject? bigCueSpin;
    public GameObject? blackRect;
    public Animator? anim;
    public Animator? anim2;
    public CueController? cueControllerScript;

    protected override void Start()
    {
        anim = bigCueSpin?.GetComponent<Animator>();
        anim2 = blackRect?.GetComponent<Animator>();
        cueControllerScript = GameObject.Find("WhiteBall")?.GetComponent<CueController>();
    }

    protected override void OnPointerDown()
    {
        if (cueControllerScript is not { isServer: true, shotMyTurnDone: false } c) return;
        c.spinShowed = true;
        // The selector and its backdrop wait hidden between openings; the selector's fade brings both in.
        blackRect?.SetActive(true);
        if (blackRect?.GetComponent<BoxCollider>() is { } backdrop) backdrop.enabled = true;
        bigCueSpin?.SetActive(true);
        anim?.Play("CueSpinFade");
    }
}

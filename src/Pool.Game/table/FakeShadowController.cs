using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Table;

/// <summary>A flat shadow beside a ball, cast away from the table's centre, shown while the ball is in play.</summary>
public sealed class FakeShadowController : Behaviour
{
    public GameObject? shadowTemplate;
    public GameObject? shadow;
    public GameObject? table;
    public LockZPosition? script;

    protected override void Awake()
    {
        if (shadowTemplate is not null) shadow = Instantiate(shadowTemplate);
        table = GameObject.Find("Table");
        script = GetComponent<LockZPosition>();
    }

    protected override void Update()
    {
        if (shadow is null || script is null) return;
        // Hidden while the ball is out of play; back with it when it returns (the cue ball after a re-spot).
        bool inPlay = script.ballActive;
        if (shadow.activeSelf != inPlay) shadow.SetActive(inPlay);
        if (!inPlay) return;
        var ball = transform.position;
        var d = ball - (table?.transform.position ?? Vector3.Zero);
        var o = d.LengthSquared() > 0 ? Vector3.Normalize(d) * 0.04f : Vector3.Zero;
        shadow.transform.position = new Vector3(ball.X + o.X, ball.Y + o.Y, ball.Z + 0.04f);
    }

    protected override void OnDestroy()
    {
        if (shadow is not null) Destroy(shadow);
    }
}

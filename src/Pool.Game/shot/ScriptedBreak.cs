using System.Numerics;
using Pool.Engine;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Game.Shot;

/// <summary>
/// The same break on every table: once the match has counted in, the cue ball is struck from where it stands straight
/// up the table's long axis at full power, with no spin, as a recorded shot is struck; when every ball has come to
/// rest the table is read. Two runs on one seed read the same table, bit for bit, however their frames ran; two
/// seeds read different ones, because the seed racks the balls. Call <see cref="Tick"/> before every frame.
/// </summary>
public sealed class ScriptedBreak
{
    bool struck;

    public ScriptedBreak() => SpawnBallsScript.ShotEnded += OnShotEnded;

    /// <summary>Where every ball came to rest, the cue ball first then the object balls by number; null until then.</summary>
    public IReadOnlyList<BallAtRest>? Table { get; private set; }

    /// <summary>Raised once, on the step the break has come to rest.</summary>
    public event Action<IReadOnlyList<BallAtRest>>? Rested;

    static GameManager GM => GameManager.Instance;

    public void Tick()
    {
        if (struck || GM.cueController is not { } ball || ball.GetComponent<CueController>() is not { } cue) return;
        if (!GM.GiveTouchControls || GM.stopTimer || cue.ballsInMovement || cue.dataSent || Time.timeScale <= 0f) return;
        cue.StrikeAsRecorded(0f, ShotPowerScript.MaxSteps, 0f, 0f);
        struck = true;
    }

    void OnShotEnded()
    {
        if (!struck || Table is not null) return;
        SpawnBallsScript.ShotEnded -= OnShotEnded;
        Table = Read();
        Rested?.Invoke(Table);
    }

    /// <summary>The table now: every ball by number (0 the cue ball), its spot, or potted.</summary>
    public static IReadOnlyList<BallAtRest> Read() => (GM.balls ?? Array.Empty<GameObject>())
        .Where(b => b is not null)
        .Select(b => (ball: b, at: b.GetComponent<LockZPosition>()!))
        .Select(x => new BallAtRest(x.ball.tag == "WhiteBall" ? 0 : LockZPosition.NumberOf(x.ball.tag),
            new Vector2(x.ball.transform.position.X, x.ball.transform.position.Y), !x.at.ballActive))
        .OrderBy(b => b.Number)
        .ToArray();
}

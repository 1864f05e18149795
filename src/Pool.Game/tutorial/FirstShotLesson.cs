using System.Numerics;
using Pool.Engine;
using Pool.Game.State;
using Pool.Game.Table;

namespace Pool.Game.Tutorial;

/// <summary>
/// The first-shot tutorial's goal: the one object ball into a pocket. A shot that does it completes the tutorial
/// (the result panel); one that does not says why on the lesson card and puts both balls back for another try.
/// Either way the tutorial counts as played, so Play no longer insists on it.
/// </summary>
public sealed class FirstShotLesson : Behaviour
{
    public GameObject? objectBall;
    public GameObject? cueBall;
    public GameObject? cue;
    /// <summary>The balls' marks, local positions as the scene placed them.</summary>
    public Vector3 objectBallAt, cueBallAt;
    public LessonNotice? notice;
    public GameObject? resultPanel;

    public const string Title = "Not in yet";
    public const string Again = "The balls go back: try again.";

    /// <summary>The step at the end of the tutorial's shot.</summary>
    public void ShotEnded()
    {
        PlayerPrefs.SetInt("Dev_TutorialScreen", 1);
        if (WhyNot() is not { } why)
        {
            resultPanel?.SetActive(true);
            Debug.Log("<color=yellow><b>This is game over!!</b></color>");
            return;
        }
        Debug.Log("Tutorial shot not made: " + why);
        if (notice is null) PutBack();
        else notice.Show(Title, why, Again, PutBack);
    }

    /// <summary>Why the shot did not sink the ball, or null when it did.</summary>
    public string? WhyNot()
    {
        if (objectBall is null) return null;
        if (!objectBall.activeSelf || objectBall.GetComponent<LockZPosition>() is { poted: true }) return null;
        var white = cueBall?.GetComponent<LockZPosition>();
        if (white is { whiteBallCollidedWithBall: false }) return "The cue ball missed the ball: aim along the white line, through the circle.";
        if (GameManager.Instance.faultMessage == StaticStrings.potedCueBall) return "The cue ball went in, not the ball.";
        return "The ball missed the pocket: the yellow line shows where it will run.";
    }

    void PutBack()
    {
        if (objectBall is not null) Dev_TrickShotTutorialManager.PutBack(objectBall, objectBallAt, clearContacts: true);
        if (cueBall is not null)
        {
            cueBall.transform.localPosition = cueBallAt;
            if (cueBall.GetComponent<Rigidbody>() is { } rb)
            {
                rb.velocity = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
                rb.position = cueBall.transform.position;
            }
        }
        if (GameManager.Instance.cueController is { } controller)
        {
            controller.ShowAllControllers();
            controller.drawTargetLines();
        }
    }
}

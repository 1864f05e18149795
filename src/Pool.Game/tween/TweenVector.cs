using System.Globalization;
using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Tween;

/// <summary>Tweens a 3D vector from <see cref="startingVector"/> to <see cref="endVector"/>.</summary>
public class TweenVector : TweenBase
{
    public Vector3 startingVector;
    public Vector3 endVector;
    public Vector3 vector3Results;

    /// <summary>
    /// Starts from the top of the leg, whether or not it was playing; a playing
    /// <see cref="playStyles.SingleAndSwitch"/> tween instead turns round where it is.
    /// </summary>
    public override void Begin() => BeginVector();

    /// <summary>Restarts like <see cref="Begin()"/> between the two given vectors.</summary>
    public void Begin(Vector3 pos1, Vector3 pos2)
    {
        BeginVector();
        startingVector = pos1;
        endVector = pos2;
    }

    void BeginVector()
    {
        if (isPlaying && myTweenType == playStyles.SingleAndSwitch)
        {
            Debug.Log("I was " + Format(percentComplete) + "% complete. After switching I will be "
                + Format(Math.Abs(percentComplete - 1f)) + " % complete");
            Reverse();
        }
        else
        {
            isDone = false;
            percentComplete = 0f;
            timer = 0f;
        }
        isPlaying = true;
    }

    static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);

    public override void SwitchTargets() => (startingVector, endVector) = (endVector, startingVector);

    public override void Completed()
    {
        base.Completed();
        vector3Results = endVector;
    }

    public Vector3 getVector3Results() => vector3Results;

    protected override void Update()
    {
        base.Update();
        if (Moving) vector3Results = Vector3.Lerp(startingVector, endVector, Weight());
    }
}

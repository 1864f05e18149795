namespace Pool.Game.Tween;

/// <summary>Tweens a single number from <see cref="startValue"/> to <see cref="endValue"/>.</summary>
public class TweenValue : TweenBase
{
    public float startValue = 1f;
    public float endValue;
    /// <summary>The current result.</summary>
    public float value;

    /// <summary>
    /// Starts. Begun again while playing it jumps to the end value and starts the leg over;
    /// a <see cref="playStyles.SingleAndSwitch"/> tween instead turns round where it is.
    /// </summary>
    public override void Begin()
    {
        if (isPlaying)
        {
            timer = 0f;
            value = endValue;
            if (myTweenType == playStyles.SingleAndSwitch) Reverse();
        }
        isPlaying = true;
    }

    /// <summary>Sets both ends and plays on from the current timer.</summary>
    public void Begin(float start, float end)
    {
        startValue = start;
        endValue = end;
        isPlaying = true;
    }

    public override void SwitchTargets() => (startValue, endValue) = (endValue, startValue);

    /// <summary>The handlers run first, then the value lands exactly on the end.</summary>
    public override void Completed()
    {
        base.Completed();
        value = endValue;
    }

    public float getValueResults() => value;

    protected override void Update()
    {
        base.Update();
        if (Moving) value = startValue + (endValue - startValue) * Weight();
    }
}

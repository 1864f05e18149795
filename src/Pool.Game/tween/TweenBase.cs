using Pool.Engine;

namespace Pool.Game.Tween;

/// <summary>
/// Timing shared by every tween: a wait of <see cref="delay"/>, then a leg of <see cref="duration"/>,
/// then whatever <see cref="myTweenType"/> says. Subclasses turn the timer into a value each frame.
/// </summary>
public class TweenBase : Behaviour
{
    /// <summary>A label for the scene author.</summary>
    public string? MyTweenName;
    public playStyles myTweenType = playStyles.Single;
    /// <summary>Maps progress through a leg (0..1) to the interpolation weight.</summary>
    public TweenCurve myCurve = TweenCurve.EaseInOut();
    /// <summary>Seconds to wait before the value moves, on every leg.</summary>
    public float delay;
    /// <summary>Seconds one leg takes after the delay.</summary>
    public float duration = 0.4f;
    /// <summary><see cref="delay"/> + <see cref="duration"/>, refreshed every frame.</summary>
    public float totalTime;
    /// <summary>Count real time, so the tween runs at its own pace whatever the time scale.</summary>
    public bool IgnoreTimeScale;
    /// <summary>Time into the current leg, delay included.</summary>
    public float timer;
    public bool isPlaying;
    /// <summary>The timer has passed the delay in this leg.</summary>
    public bool delayOver;
    public bool isDone;
    /// <summary><see cref="timer"/> ÷ <see cref="totalTime"/>.</summary>
    public float percentComplete;
    public bool playOnStart;
    public bool paused;
    /// <summary>Legs finished so far by a <see cref="playStyles.PingPongOnce"/> tween.</summary>
    public float pingPongCount;

    /// <summary>Raised at the end of every leg (and by <see cref="Stop"/>).</summary>
    public event TweenCompletedEvent? TweenCompleted;

    /// <summary>Set on the frame a leg ends, so the subclasses leave the end value alone that frame.</summary>
    private protected bool legEnded;

    protected override void Awake() { }

    protected override void Start()
    {
        if (playOnStart) Begin();
    }

    /// <summary>Starts or restarts the tween.</summary>
    public virtual void Begin() { }

    /// <summary>Begins with the delay already waited out.</summary>
    public void BeginInstantly()
    {
        if (delay > 0f) timer = delay;
        Begin();
    }

    /// <summary>Swaps the start and end values.</summary>
    public virtual void SwitchTargets() { }

    /// <summary>End of a leg: counts ping-pong legs and raises <see cref="TweenCompleted"/>.</summary>
    public virtual void Completed()
    {
        if (myTweenType == playStyles.PingPongOnce) pingPongCount++;
        TweenCompleted?.Invoke();
    }

    public virtual void Pause() => paused = true;

    public virtual void Resume() => paused = false;

    /// <summary>Jumps to the end: done, not playing, and the completion raised at once.</summary>
    public virtual void Stop()
    {
        isDone = true;
        isPlaying = false;
        timer = 0f;
        percentComplete = 1f;
        Completed();
    }

    /// <summary>Back to the start of a leg, not done. Does not change whether it plays.</summary>
    public void Reset()
    {
        isDone = false;
        percentComplete = 0f;
        timer = 0f;
    }

    protected override void Update()
    {
        legEnded = false;
        totalTime = duration + delay;
        if (paused || !isPlaying) return;

        timer += IgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (timer > delay) delayOver = true;
        percentComplete = timer / totalTime;
        if (timer >= totalTime) EndLeg();
    }

    /// <summary>The interpolation weight for the current timer, in [0, 1].</summary>
    private protected float Weight()
    {
        float t = duration > 0f ? (timer - delay) / duration : 1f;
        return Math.Clamp(myCurve.Evaluate(t), 0f, 1f);
    }

    /// <summary>Moving this frame: playing, past the delay, and not on the frame a leg ended.</summary>
    private protected bool Moving => isPlaying && delayOver && !legEnded;

    /// <summary>Plays back from where it is: the percentage flips and start and end swap.</summary>
    private protected void Reverse()
    {
        percentComplete = Math.Abs(percentComplete - 1f);
        timer = percentComplete * totalTime;
        SwitchTargets();
    }

    void EndLeg()
    {
        legEnded = true;
        switch (myTweenType)
        {
            case playStyles.Single:
                Finish();
                break;
            case playStyles.Looping:
                timer = 0f;
                Completed();
                if (delay > 0f) delayOver = false;
                break;
            case playStyles.SingleAndSwitch:
                Finish();
                SwitchTargets();
                isDone = false;
                percentComplete = 0f;
                timer = 0f;
                break;
            case playStyles.PingPong:
                NextPingPongLeg();
                break;
            case playStyles.PingPongOnce:
                if (pingPongCount >= 2f) break;
                NextPingPongLeg();
                if (pingPongCount >= 2f)
                {
                    pingPongCount = 0f;
                    isPlaying = false;
                    delayOver = false;
                    isDone = true;
                    percentComplete = 1f;
                    timer = 0f;
                }
                break;
        }
    }

    void Finish()
    {
        isDone = true;
        isPlaying = false;
        delayOver = false;
        percentComplete = 1f;
        timer = 0f;
        Completed();
    }

    void NextPingPongLeg()
    {
        timer = 0f;
        Completed();
        SwitchTargets();
        if (delay > 0f) delayOver = false;
    }
}

namespace Pool.Game.Tween;

/// <summary>What a tween does when a leg ends.</summary>
public enum playStyles
{
    /// <summary>Stop.</summary>
    Single = 0,
    /// <summary>Swap start and end and play the next leg, forever.</summary>
    PingPong = 1,
    /// <summary>Restart the same leg, forever.</summary>
    Looping = 2,
    /// <summary>Stop with start and end swapped, so the next Begin plays back.</summary>
    SingleAndSwitch = 3,
    /// <summary>There and back once, then stop at the first start value.</summary>
    PingPongOnce = 4,
}

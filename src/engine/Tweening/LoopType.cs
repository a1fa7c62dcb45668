namespace Lustrava.Engine.Tweening;

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,

    /// <summary>Play backwards, then forwards, alternately.</summary>
    Yoyo,

    /// <summary>Continue from the end value, adding the change again each loop.</summary>
    Incremental,
}

namespace Lustrava.Engine.Tweening;

/// <summary>The part of the frame in which a tween is advanced.</summary>
public enum TweenPhase
{
    Normal,
    Late,
    Fixed,
}

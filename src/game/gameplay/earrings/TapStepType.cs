namespace Lustrava.Game.Gameplay.Earrings;

/// <summary>The shedding step of an ear: its lowest third, then half of the rest, then all the rest.</summary>
public enum TapStepType
{
    First = 0,
    Second = 1,
    Third = 2,
}

namespace Lustrava.Game.Gameplay.Input;

/// <summary>How a drag position is turned into a direction.</summary>
public enum InputType
{
    /// <summary>Position minus press position, in pixels.</summary>
    LocalJoystick = 0,

    /// <summary>Position minus half the screen size, in pixels.</summary>
    ScreenSpace = 1,

    /// <summary>The position as fractions 0..1 of the screen's width and height.</summary>
    ScaledScreenSpace = 2,
}

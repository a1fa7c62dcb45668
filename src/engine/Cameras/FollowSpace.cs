namespace Lustrava.Engine.Cameras;

/// <summary>The frame in which <see cref="VirtualCamera.FollowOffset"/> is read.</summary>
public enum FollowSpace
{
    /// <summary>The follow target's full rotation: the camera turns, tilts and rolls with it.</summary>
    Target,

    /// <summary>Only the target's heading about world up: the camera turns with it but stays level.</summary>
    TargetHeading,

    /// <summary>World axes: the offset never turns.</summary>
    World,
}

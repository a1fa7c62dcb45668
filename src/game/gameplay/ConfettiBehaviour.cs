namespace Lustrava.Game.Gameplay;

/// <summary>Plays confetti bursts when a level completes with success.</summary>
public sealed class ConfettiBehaviour : Lustrava.Engine.Behaviour
{
    public static event Action? LaunchBegin;

    public static event Action? LaunchEnd;

    public static bool SceneHasConfetti => LaunchBegin is not null;

    public static void Launch() => LaunchBegin?.Invoke();

    internal static void RaiseLaunchEnd() => LaunchEnd?.Invoke();
}

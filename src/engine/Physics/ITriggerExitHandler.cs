namespace Lustrava.Engine.Physics;

/// <summary>Told when a trigger overlap ends: separation, or the other collider disabled or destroyed.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}

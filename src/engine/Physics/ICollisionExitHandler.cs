namespace Lustrava.Engine.Physics;

/// <summary>Told when a touch ends: separation, or the other collider disabled or destroyed.</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}

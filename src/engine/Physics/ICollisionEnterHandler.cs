namespace Lustrava.Engine.Physics;

/// <summary>Told when a solid collider of this object starts touching another.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}

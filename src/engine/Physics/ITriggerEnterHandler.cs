namespace Lustrava.Engine.Physics;

/// <summary>Told when another collider starts to overlap a trigger on this object, or this object's trigger.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/*
 * Turns the contact callbacks its object receives into strings of kind, name and tag, so that a
 * test can compare the whole list and so check order and repeats too. Collision enters also keep
 * the collision itself, for tests that look at its normal or velocity.
 */
using Lustrava.Engine.Physics;

namespace Lustrava.Engine.Tests.Physics;

/// <summary>Records every contact callback its object receives, as "kind:other".</summary>
internal sealed class ContactLog : Behaviour, ITriggerEnterHandler, ITriggerExitHandler, ICollisionEnterHandler, ICollisionExitHandler
{
    public List<string> Events { get; } = [];

    public List<Collision> Collisions { get; } = [];

    /// <summary>
    /// The colon belongs to the match, so "trigger" alone finds nothing while "trigger-enter" does.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));

    public void OnTriggerEnter(Collider other) => Events.Add($"trigger-enter:{other.GameObject.Name}:{other.GameObject.Tag}");

    public void OnTriggerExit(Collider other) => Events.Add($"trigger-exit:{other.GameObject.Name}:{other.GameObject.Tag}");

    public void OnCollisionEnter(Collision collision)
    {
        // A clone is stored, so the entry does not hang on the instance handed to the callback.
        Collisions.Add(collision.Clone());
        Events.Add($"collision-enter:{collision.GameObject.Name}:{collision.GameObject.Tag}");
    }

    public void OnCollisionExit(Collision collision) => Events.Add($"collision-exit:{collision.GameObject.Name}:{collision.GameObject.Tag}");
}

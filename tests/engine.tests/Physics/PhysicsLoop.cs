/*
 * Gives physics tests a loop with a world attached, short ways to build objects, and exact control
 * of time. Box makes an object with a collider only; Body builds on it and adds a Rigidbody.
 * Nothing moves until Steps or Seconds runs frames.
 */
using System.Numerics;
using Lustrava.Engine.Physics;

namespace Lustrava.Engine.Tests.Physics;

/// <summary>A test loop with a physics world stepping on its fixed step (1/50 s).</summary>
internal sealed class PhysicsLoop : IDisposable
{
    private readonly TestLoop _loop = new();

    public PhysicsLoop() => World = PhysicsWorld.Attach(_loop.Loop);

    public PhysicsWorld World { get; }

    public Engine.Scene Scene => _loop.Scene;

    /// <summary>Runs frames of one fixed step each.</summary>
    public void Steps(int n) => _loop.Frames(n, 1.0 / 50);

    /// <summary>
    /// Rounds to whole steps, so float error cannot drop one: 0.3 s is 15 steps. Times under half a
    /// step run none.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s * 50));

    public GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(Scene, name, parent);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public GameObject Body(string name, Vector3 position, Vector3 size, bool kinematic = false, bool gravity = true, bool trigger = false)
    {
        var go = Box(name, position, size, trigger);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return go;
    }

    public void Dispose()
    {
        // The world is attached to the loop, so it goes first, while the loop still exists.
        World.Dispose();
        _loop.Dispose();
    }
}

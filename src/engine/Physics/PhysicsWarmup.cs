using System.Numerics;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Physics;

/// <summary>
/// Plays a second of bodies meeting, sweeping and hanging on a joint in a world of its own, so the
/// run's first contact and first joint do not compile the collision code on the main thread. That
/// code is generic (over the shapes and the solver's data), which compiling ahead leaves out: the
/// first touch of a headless run cost a tick of about 25 ms, the first joint about 8 ms.
/// </summary>
public static class PhysicsWarmup
{
    /// <summary>
    /// Runs the rehearsal on the calling thread in an engine context of its own (the caller's is
    /// untouched when it returns); returns how many contacts began.
    /// </summary>
    public static int Run()
    {
        var result = 0;
        var flow = ExecutionContext.Capture();
        if (flow is null) return InOwnContext();
        ExecutionContext.Run(flow, _ => result = InOwnContext(), null);
        return result;
    }

    private static int InOwnContext()
    {
        EngineContext.Isolate();
        try
        {
            using var store = KeyValueStore.CreateInMemory();
            new RunServices.Builder().Store(store).Install();
            var clock = new ManualClock();
            var loop = new EngineLoop(clock);
            using var physics = PhysicsWorld.Attach(loop);
            var scene = loop.Scene;

            Body(scene, "ground", new Vector3(0, -0.5f, 0), static go => go.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20), dynamic: false);
            var contacts = new ContactCount();
            var falling = Body(scene, "box", new Vector3(0, 1, 0), static go => go.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.1f, 0.3f));
            falling.AddComponent(contacts);
            Body(scene, "sphere", new Vector3(1, 1, 0), static go => go.AddComponent<SphereCollider>().Radius = 0.2f);
            Body(scene, "capsule", new Vector3(-1, 1, 0), static go =>
            {
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.1f;
                capsule.Height = 0.5f;
            });

            // Two swept links, one thrown at the other, the second hanging from a kinematic anchor by a joint.
            var anchor = Body(scene, "anchor", new Vector3(0, 3, 2), static go => go.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f));
            var anchorBody = anchor.GetComponent<Rigidbody>()!;
            anchorBody.IsKinematic = true;
            anchorBody.UseGravity = false;
            var link = Body(scene, "link", new Vector3(0, 2.7f, 2), static go => go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.05f));
            link.GetComponent<Rigidbody>()!.ContinuousCollision = true;
            link.AddComponent<CharacterJoint>().ConnectedBody = anchorBody;
            var thrown = Body(scene, "thrown", new Vector3(-3, 2.7f, 2), static go => go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.05f));
            var thrownBody = thrown.GetComponent<Rigidbody>()!;
            thrownBody.ContinuousCollision = true;
            thrownBody.UseGravity = false;
            thrownBody.Velocity = new Vector3(30, 0, 0);
            thrown.AddComponent(new ContactCount());

            loop.Run(clock, 60);
            return contacts.Began + thrown.GetComponent<ContactCount>()!.Began;
        }
        finally
        {
            // Disposes what the rehearsal's context holds: its objects and bodies.
            EngineContext.Reset();
        }
    }

    private static GameObject Body(Scene scene, string name, Vector3 position, Action<GameObject> shape, bool dynamic = true)
    {
        var go = new GameObject(scene, name);
        go.Transform.Position = position;
        shape(go);
        if (dynamic) go.AddComponent<Rigidbody>();
        return go;
    }

    private sealed class ContactCount : Behaviour, ICollisionEnterHandler
    {
        public int Began { get; private set; }

        public void OnCollisionEnter(Collision collision) => Began++;
    }
}

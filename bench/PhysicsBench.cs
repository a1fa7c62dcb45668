/*
 * Hangs two chains of jointed boxes from kinematic bodies above a platform and times one fixed
 * step of 1/50 s. Setup builds the scene and runs the same Step method 500 times, which is ten
 * simulated seconds, so the measured steps continue a motion already under way.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lustrava.Engine;
using Lustrava.Engine.Physics;

namespace Lustrava.Bench;

/// <summary>One physics step of two ears with 60 jointed earrings each, swaying, over a platform.</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const float LinkLength = 0.3f;
    private readonly List<GameObject> _ears = [];
    private Scene _scene = null!;
    private PhysicsWorld _world = null!;
    private int _step;

    [Params(60)]
    public int LinksPerEar { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        Scene.Current = _scene;
        _world = new PhysicsWorld(_scene);
        var floor = new GameObject(_scene, "Platform");
        floor.Transform.Position = new Vector3(0, 7, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(12, 0.4f, 12);
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            var ear = new GameObject(_scene, "Ear");
            ear.Transform.Position = new Vector3(x, 20, 0);
            ear.AddComponent<Rigidbody>().IsKinematic = true;
            _ears.Add(ear);
            // Holds the body the next link hangs from: first the ear, then each link just made.
            var above = ear.GetComponent<Rigidbody>()!;
            for (var i = 0; i < LinksPerEar; i++)
            {
                var link = new GameObject(_scene, $"Earring{i}");
                // Links are stacked without gaps: link 0 is centred at 20 - 0.15 = 19.85 and link
                // 59 at 20 - 17.85 = 2.15. The platform's top is at 7.2, so the lower links start
                // at or below it.
                link.Transform.Position = new Vector3(x, 20 - (i + 0.5f) * LinkLength, 0);
                link.AddComponent<BoxCollider>().Size = new Vector3(0.12f, LinkLength, 0.06f);
                var trigger = link.AddComponent<BoxCollider>();
                trigger.Size = new Vector3(0.2f, LinkLength, 0.2f);
                trigger.IsTrigger = true;
                var rb = link.AddComponent<Rigidbody>();
                rb.Mass = 0.1f;
                rb.Drag = 1;
                rb.AngularDrag = 3;
                rb.ContinuousCollision = true;
                var joint = link.AddComponent<CharacterJoint>();
                // The anchor is the middle of the link's top edge, where it meets the body above.
                joint.Anchor = new Vector3(0, LinkLength / 2, 0);
                joint.ConnectedBody = above;
                joint.SwingLimit = 40;
                joint.LowTwistLimit = -20;
                joint.HighTwistLimit = 20;
                above = rb;
            }
        }
        for (var i = 0; i < 500; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Step()
    {
        // The counter runs on from Setup, so the sway has no jump when measuring starts. One full
        // swing takes 2π / 1.7, about 3.7 s or 185 steps, and both ears shift equally, staying 1.2
        // apart.
        var t = ++_step / 50f;
        var sway = 2f * MathF.Sin(t * 1.7f);
        _ears[0].Transform.Position = new Vector3(-0.6f + sway, 20, 0);
        _ears[1].Transform.Position = new Vector3(0.6f + sway, 20, 0);
        _world.Step(1f / 50);
    }
}

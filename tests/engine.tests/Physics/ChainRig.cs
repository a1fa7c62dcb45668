using System.Numerics;
using Lustrava.Engine.Physics;

namespace Lustrava.Engine.Tests.Physics;

/// <summary>A chain of jointed links hanging from a kinematic anchor over a platform, like earrings under an ear.</summary>
internal sealed class ChainRig
{
    public const float LinkLength = 0.3f;

    public ChainRig(PhysicsLoop p, int links, bool capsules, Vector3 anchorAt, float platformDepth)
    {
        Anchor = new GameObject(p.Scene, "Ear");
        Anchor.Transform.Position = anchorAt;
        var ear = Anchor.AddComponent<Rigidbody>();
        ear.IsKinematic = true;
        // The platform starts below the hanging chain and rises into place, as a kinematic body pushing the links.
        PlatformTop = anchorAt.Y - platformDepth;
        StartTop = anchorAt.Y - links * LinkLength - 0.5f;
        Platform = p.Body("Platform", new Vector3(anchorAt.X, StartTop - PlatformThickness / 2, anchorAt.Z), new Vector3(12, PlatformThickness, 12), kinematic: true);
        var above = ear;
        for (var i = 0; i < links; i++)
        {
            var go = new GameObject(p.Scene, $"Link{i}");
            go.Transform.Position = anchorAt - new Vector3(0, (i + 0.5f) * LinkLength, 0);
            if (capsules)
            {
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 0.06f;
                c.Height = LinkLength;
            }
            else
            {
                go.AddComponent<BoxCollider>().Size = new Vector3(0.12f, LinkLength, 0.06f);
            }
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 0.1f;
            // Air drag of a dangling earring: without it the free tip of a long chain whips.
            rb.Drag = 1f;
            rb.AngularDrag = 3f;
            // Links whipped across the platform are fast and small: sweep them.
            rb.ContinuousCollision = true;
            var joint = go.AddComponent<CharacterJoint>();
            joint.Anchor = new Vector3(0, LinkLength / 2, 0);
            joint.ConnectedBody = above;
            joint.SwingLimit = 40;
            joint.LowTwistLimit = -20;
            joint.HighTwistLimit = 20;
            Links.Add(rb);
            Joints.Add(joint);
            above = rb;
        }
    }

    public const float PlatformThickness = 0.4f;

    public GameObject Anchor { get; }

    public GameObject Platform { get; }

    public float PlatformTop { get; }

    private float StartTop { get; }

    /// <summary>Where the platform's top is at a step: rising at 2 units/s until it reaches its place.</summary>
    public float PlatformTopAt(int step) => MathF.Min(PlatformTop, StartTop + 2f * step / 50f);

    public void MovePlatform(int step)
    {
        var pos = Platform.Transform.Position;
        Platform.Transform.Position = new Vector3(pos.X, PlatformTopAt(step) - PlatformThickness / 2, pos.Z);
    }

    public List<Rigidbody> Links { get; } = [];

    public List<CharacterJoint> Joints { get; } = [];

    public float Length => Links.Count * LinkLength;

    /// <summary>Sideways sway with a sharp jolt every five seconds, as a steering head gives its ears.</summary>
    public static Vector3 AnchorPath(Vector3 start, int step)
    {
        var t = step / 50f;
        var x = 2.5f * MathF.Sin(t * 1.7f) + 0.6f * MathF.Sin(t * 5.3f);
        var phase = step % 250;
        if (phase is >= 0 and < 25) x += 0.8f * (phase / 25f);
        else if (phase is >= 25 and < 50) x += 0.8f * (1 - (phase - 25) / 25f);
        if (phase is >= 100 and < 105) x += 0.8f * ((phase - 100) / 5f);
        else if (phase is >= 105 and < 110) x += 0.8f * (1 - (phase - 105) / 5f);
        return start + new Vector3(x, 0, 0.3f * MathF.Sin(t * 0.9f));
    }
}

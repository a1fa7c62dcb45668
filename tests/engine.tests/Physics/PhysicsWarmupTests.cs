using System.Numerics;
using Lustrava.Engine.Physics;

namespace Lustrava.Engine.Tests.Physics;

public sealed class PhysicsWarmupTests
{
    /// <summary>
    /// The warm-up reaches the collision code (contacts begin, so it compiles what a first touch
    /// would) and leaves the caller's world alone: its body falls as far as it would without it.
    /// </summary>
    [Fact]
    public void Contacts_begin_in_a_world_of_its_own_and_the_callers_world_goes_on_as_without_it()
    {
        float FallAfterASecond(bool warmUp)
        {
            using var physics = new PhysicsLoop();
            var context = EngineContext.Current;
            var body = physics.Body("falling", new Vector3(0, 10, 0), Vector3.One);
            physics.Steps(10);
            if (warmUp)
            {
                Assert.True(PhysicsWarmup.Run() >= 2, "the warm-up's bodies never touched");
                Assert.Same(context, EngineContext.Current);
                Assert.Equal(["falling"], physics.Scene.Roots.Select(r => r.Name));
            }
            physics.Steps(40);
            return body.Transform.Position.Y;
        }

        Assert.Equal(FallAfterASecond(false), FallAfterASecond(true));
    }
}

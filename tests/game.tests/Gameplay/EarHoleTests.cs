using Lustrava.Game.Gameplay.Earrings;
using static Lustrava.Game.Tests.Gameplay.EarringRig;

namespace Lustrava.Game.Tests.Gameplay;

/// <summary>The ear hole, pulled out to the first earring by a hook's jolt, comes back to the ear.</summary>
public sealed class EarHoleTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(0)]
    public void After_a_hook_or_the_last_step_of_shedding_the_ear_hole_is_back_in_the_ear(int hookedAt)
    {
        using var rig = new EarringRig();
        var chain = rig.Link(rig.Left, 6);
        rig.Host.Seconds(1.5); // the ear is animated from a second after its first earring
        var hole = rig.Left.EarHoleTransform!;
        var home = hole.LocalPosition;
        HookAt(Middle(chain[hookedAt]));
        Assert.True(rig.Host.RunUntil(() => rig.Left.CurrentEarringCount() < 6, 180), "the hook never caught the chain");
        rig.Host.Seconds(2);
        Assert.Equal(home.X, hole.LocalPosition.X, 3);
        Assert.Equal(home.Y, hole.LocalPosition.Y, 3);
        Assert.Equal(home.Z, hole.LocalPosition.Z, 3);

        if (rig.Left.CurrentEarringCount() == 0) return;
        rig.Left.RemoveEarrings(null, TapStepType.Third);
        rig.Host.Seconds(1.5);
        Assert.Equal(home.Y, hole.LocalPosition.Y, 3);
    }
}

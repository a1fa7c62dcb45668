namespace Lustrava.Engine.Tests.Physics;

// The capsule twin of LongBoxChainTests, in a class of its own so that the two run side by side.
public sealed class LongCapsuleChainTests
{
    [Fact]
    [Trait("Category", "Long")]
    public void Sixty_link_chain_of_capsules_stays_together_for_ten_simulated_minutes() => ChainTests.SwingChain(30_000, capsules: true);
}

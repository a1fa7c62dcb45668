namespace Lustrava.Engine.Tests.Physics;

// The ten-minute runs, one class per link shape so that the two run side by side.
public sealed class LongBoxChainTests
{
    [Fact]
    [Trait("Category", "Long")]
    public void Sixty_link_chain_of_boxes_stays_together_for_ten_simulated_minutes() => ChainTests.SwingChain(30_000, capsules: false);
}

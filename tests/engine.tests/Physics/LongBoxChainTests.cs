namespace Lustrava.Engine.Tests.Physics;

// The ten-minute runs, one class per link shape so that the two run side by side.
public sealed class LongBoxChainTests
{
    [Fact]
    [Trait("Category", "Long")]
    public void SixtyLinkChainOfBoxesStaysTogetherForTenSimulatedMinutes() => ChainTests.SwingChain(30_000, capsules: false);
}

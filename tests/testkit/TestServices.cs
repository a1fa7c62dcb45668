using Lustrava.Engine;
using Lustrava.Engine.Storage;

namespace Lustrava.TestKit;

/// <summary>
/// The run's services a test runs on unless its host makes others: a store in memory (a test that
/// wants one on disk opens its own), a data folder of the tests' own under the temporary folder, the
/// system's wall clock, a fixed seed and the packaged resources.
/// </summary>
public static class TestServices
{
    public const int Seed = 12345;

    /// <summary>The shared data folder of test runs that do not name one.</summary>
    public static string DataPath { get; } = Path.Combine(Path.GetTempPath(), "lustrava-tests");

    /// <summary>The test services, to change before <see cref="RunServices.Builder.Install"/>.</summary>
    public static RunServices.Builder Builder() => new RunServices.Builder()
        .Store(KeyValueStore.CreateInMemory())
        .DataPath(DataPath)
        .WallClock(TimeProvider.System)
        .Chance(Seed)
        .PackagedResources();

    public static RunServices Install() => Builder().Install();
}

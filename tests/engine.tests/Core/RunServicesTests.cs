/*
 * Checks how the static facades find the services of the current run. RunServices.Builder collects
 * them and Install makes them current; Prefs, Application, Resources, WallClock and
 * RunServices.Current then read them until EngineContext.Reset drops them. Without a service, the
 * facades listed here throw MissingServiceException, while Save, HasStore and Find answer quietly.
 */
using Lustrava.Engine.Logging;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;

namespace Lustrava.Engine.Tests.Core;

public class RunServicesTests
{
    /// <summary>
    /// The first string picks an arm of the switch in the test below. "RunServices.Get" has no arm
    /// of its own and takes the default, so a mistyped name would land there too and fail on the
    /// expected message.
    /// </summary>
    public static TheoryData<string, string> Facades => new()
    {
        { "Prefs.SetInt", "no store" },
        { "Prefs.GetString", "no store" },
        { "Application.PersistentDataPath", "no data folder" },
        { "Resources.Root", "no resources folder" },
        { "WallClock.UtcNow", "no wall clock" },
        { "RunServices.Get", "no Uri" },
        { "new GameObject", "no scene" },
    };

    /// <summary>A run made without a service says which one is missing instead of standing in for it.</summary>
    [Theory]
    [MemberData(nameof(Facades))]
    public void A_facade_whose_service_was_not_provided_throws_with_its_name(string facade, string expected)
    {
        EngineContext.Reset();
        Action use = facade switch
        {
            "Prefs.SetInt" => () => Prefs.SetInt("coins", 5),
            "Prefs.GetString" => () => Prefs.GetString("name"),
            "Application.PersistentDataPath" => () => _ = Application.PersistentDataPath,
            "Resources.Root" => () => _ = Resources.Root,
            "WallClock.UtcNow" => () => _ = WallClock.UtcNow,
            "new GameObject" => () => _ = new GameObject("made before any loop"),
            _ => () => RunServices.Current.Get<Uri>(),
        };

        var error = Assert.Throws<MissingServiceException>(use);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_without_a_store_has_nothing_to_lose_and_does_not_throw()
    {
        EngineContext.Reset();
        // Unlike SetInt and GetString above, Save must accept a missing store.
        Prefs.Save();
        Assert.False(RunServices.Current.HasStore);
    }

    [Fact]
    public void The_facades_read_what_the_builder_made_and_a_reset_drops_it()
    {
        // Disposal runs in reverse order, so the store is closed before its folder goes.
        using var folder = new TempFolder();
        using var store = KeyValueStore.Open(Path.Combine(folder.Path, "store.db"));
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero));
        EngineContext.Reset();
        new RunServices.Builder().Store(store).DataPath(folder.Path).ResourcesRoot(folder.Path).WallClock(clock).Chance(7).Add(new Uri("https://x.test")).Install();

        Prefs.SetInt("coins", 5);
        // Read from the store itself, without a Save, to show that Prefs writes straight to the
        // store it was given.
        Assert.Equal(5, store.GetInt("coins", 0));
        Assert.Equal((folder.Path, folder.Path), (Application.PersistentDataPath, Resources.Root));
        Assert.Equal(clock.GetUtcNow().UtcDateTime, WallClock.UtcNow);
        // Holds only while nothing has drawn from Chance since Install: both sides are the first
        // number of seed 7.
        Assert.Equal(new Random(7).Next(), RunServices.Current.Chance.Next());
        Assert.Equal("https://x.test/", RunServices.Current.Get<Uri>().AbsoluteUri);

        EngineContext.Reset();
        Assert.False(RunServices.Current.HasStore);
        Assert.Null(RunServices.Current.Find<Uri>());
    }

    [Fact]
    public void The_log_given_to_the_builder_writes_at_once()
    {
        using var capture = new LogCapture();
        // With the capture taken out of the log, the builder's Log call is the only way it can
        // receive the warning. Install is not called, so Log must take effect by itself.
        EngineLog.RemoveSink(capture);
        new RunServices.Builder().Log(capture);

        EngineLog.Warning("while the rest of the run is made");

        Assert.Contains("while the rest of the run is made", capture.Lines(LogSeverity.Warning));
    }
}

using Lustrava.Engine.Logging;

namespace Lustrava.Engine.Tests.SceneModel;

/// <summary>A chain of starts or destroys longer than the scene settles in one frame.</summary>
public sealed class PassLimitTests
{
    // Starts settle twice a frame (before and after the fixed steps), destroys once.
    private const int StartChain = 200;
    private const int DestroyChain = 100;

    /// <summary>Each link's Start adds the next link, until the chain is as long as asked.</summary>
    private sealed class StartLink : Behaviour
    {
        public static int Count;
        public int Remaining;

        protected internal override void Start()
        {
            Count++;
            if (Remaining > 0) new GameObject("link").AddComponent<StartLink>().Remaining = Remaining - 1;
        }
    }

    /// <summary>Each link's OnDestroy destroys the next one.</summary>
    private sealed class DestroyLink : Behaviour
    {
        public static int Destroyed;
        public GameObject? Next;

        protected internal override void OnDestroy()
        {
            Destroyed++;
            Destroy(Next);
        }
    }

    [Fact]
    public void A_start_chain_longer_than_the_limit_is_reported_and_finishes_next_frame()
    {
        using var t = new TestLoop();
        using var log = new LogCapture();
        StartLink.Count = 0;
        new GameObject("link").AddComponent<StartLink>().Remaining = StartChain - 1;

        t.Frames(1);

        var errors = log.Lines(LogSeverity.Error).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains("Start", e));
        Assert.InRange(StartLink.Count, 64, StartChain - 1);
        t.Frames(1);
        Assert.Equal(StartChain, StartLink.Count);
    }

    [Fact]
    public void A_destroy_chain_longer_than_the_limit_is_reported_and_finishes_next_frame()
    {
        using var t = new TestLoop();
        using var log = new LogCapture();
        DestroyLink.Destroyed = 0;
        var links = Enumerable.Range(0, DestroyChain).Select(_ => new GameObject("link").AddComponent<DestroyLink>()).ToArray();
        for (var i = 0; i + 1 < links.Length; i++) links[i].Next = links[i + 1].GameObject;
        t.Frames(1);

        EngineObject.Destroy(links[0].GameObject);
        t.Frames(1);

        var error = Assert.Single(log.Lines(LogSeverity.Error));
        Assert.Contains("destroy", error, StringComparison.OrdinalIgnoreCase);
        Assert.InRange(DestroyLink.Destroyed, 64, DestroyChain - 1);
        t.Frames(1);
        Assert.Equal(DestroyChain, DestroyLink.Destroyed);
        Assert.Empty(t.Scene.Roots);
    }
}

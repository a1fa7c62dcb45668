/*
 * Checks that a keyed start made while the CoroutineWorker object is inactive runs nothing and
 * does not hold on to its key. Start maps the theory's kind to one of three CoroutineController
 * entry points, all using key "k". The test then reactivates the host and starts Twice under the
 * same key, so the second half proves the key can really be used again.
 */
using System.Collections;
using Lustrava.Engine.Logging;
using TavrinCoroutine;

namespace Lustrava.Sdk.Tests.Coroutine;

/// <summary>Keyed starts while the host's object is switched off: the routine cannot run, and its key must not stay taken.</summary>
public sealed class InactiveHostTests
{
    /// <summary>
    /// Logs once on each side of a yield, so seeing both entries proves the routine was resumed and
    /// not merely started.
    /// </summary>
    private static IEnumerator Twice(List<string> log, string tag)
    {
        log.Add(tag + ":1");
        yield return null;
        log.Add(tag + ":2");
    }

    private static void Start(string kind, List<string> log, List<bool> ends)
    {
        switch (kind)
        {
            case "guarded":
                // Only this kind passes ends.Add, so the other two must leave ends empty.
                CoroutineController.StartCoroutine(Twice(log, "r"), "k", onFinished: ends.Add);
                break;
            case "condition":
                // The condition already holds, so an empty log can only mean that the routine did
                // not run.
                CoroutineController.DoAfterCondition(() => true, () => log.Add("r:action"), "k");
                break;
            default:
                CoroutineController.DoAfterFixedUpdate(() => log.Add("r:action"), "k");
                break;
        }
    }

    [Theory]
    [InlineData("guarded")]
    [InlineData("condition")]
    [InlineData("fixed step")]
    public void A_keyed_start_on_an_inactive_host_leaves_the_key_free(string kind)
    {
        using var t = new SdkTestLoop();
        var host = CoroutineWorker.Instance;
        host.GameObject.SetActive(false);
        var log = new List<string>();
        var ends = new List<bool>();

        Start(kind, log, ends);

        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        Assert.Empty(CoroutineController.Coroutines);
        Assert.Empty(log);

        host.GameObject.SetActive(true);
        var later = new List<string>();
        CoroutineController.StartCoroutine(Twice(later, "later"), "k");
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        t.Frames(3);
        Assert.Equal(["later:1", "later:2"], later);
        Assert.DoesNotContain(t.Log.Lines(LogSeverity.Error), l => l.Contains("ALREADY", StringComparison.Ordinal));
        Assert.Empty(CoroutineController.Coroutines);
        // The starter still learns that its routine never ran.
        Assert.Equal(kind == "guarded" ? [true] : [], ends);
    }
}

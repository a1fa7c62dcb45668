/*
 * Checks that the warm-up reports how many methods it prepared and runs the extra work, through
 * Start on another thread and through Run before it returns.
 */
using Lustrava.Engine.Diagnostics;

namespace Lustrava.Engine.Tests.Diagnostics;

public sealed class CodeWarmupTests
{
    [Fact]
    public async Task Warm_up_prepares_the_assemblies_methods_then_runs_the_extra_work_on_its_thread()
    {
        // Taken before the await, since the test may resume on another thread.
        var mainThread = Environment.CurrentManagedThreadId;
        var extraThread = -1;
        var prepared = await CodeWarmup.Start(() => extraThread = Environment.CurrentManagedThreadId, typeof(Lustrava.Engine.Timing.EngineLoop).Assembly)
            .WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(prepared > 500, $"only {prepared} methods prepared");
        Assert.NotEqual(-1, extraThread);
        Assert.NotEqual(mainThread, extraThread);
    }

    [Fact]
    public async Task Failing_extra_work_still_ends_the_warm_up()
    {
        // The await would rethrow a failure of the task, so reaching the assertion shows that the
        // exception was kept inside.
        var prepared = await CodeWarmup.Start(() => throw new InvalidOperationException("boom"), typeof(CodeWarmupTests).Assembly)
            .WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(prepared > 0);
    }

    [Fact]
    public void Compiling_shared_out_over_threads_prepares_every_method_one_thread_does_and_runs_the_extra_work_after_it()
    {
        var assembly = typeof(Lustrava.Engine.Timing.EngineLoop).Assembly;
        var alone = CodeWarmup.Prepare([assembly]);
        // The same assembly is prepared again and the counts still match, so methods already
        // compiled are counted too.
        var shared = CodeWarmup.Prepare([assembly], threads: 4);
        Assert.Equal(alone, shared);
        var ran = false;
        Assert.Equal(alone, CodeWarmup.Run(() => ran = true, assembly));
        Assert.True(ran);
    }
}

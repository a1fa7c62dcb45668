using System.Reflection;
using System.Runtime.CompilerServices;

namespace Lustrava.Engine.Diagnostics;

/// <summary>
/// Compiles the methods of the given assemblies on a background thread, so the first level does
/// not pay for just-in-time compilation on the main thread (that cost a frame of 50 to 90 ms).
/// Nothing runs: only code is made ready. Generic code over value types is left to first use.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Starts the background compilation, then runs <paramref name="alsoRun"/> on the same thread
    /// (first uses that cost more than compiling, such as a serializer's type metadata); the task
    /// ends with the number of methods prepared.
    /// </summary>
    public static Task<int> Start(Action? alsoRun, params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // One thread, below normal: the window's first frames come first.
        var thread = new Thread(() => done.SetResult(Run(alsoRun, 1, assemblies)))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>
    /// The same work before the caller goes on, for a host whose frames have nobody to wait for
    /// them (headless: simulated time does not move while it runs); the compiling is shared out
    /// over several threads, so the start waits little. Returns the number of methods prepared.
    /// </summary>
    public static int Run(Action? alsoRun, params Assembly[] assemblies) => Run(alsoRun, Math.Clamp(Environment.ProcessorCount / 2, 1, 8), assemblies);

    private static int Run(Action? alsoRun, int threads, Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var prepared = 0;
        try
        {
            prepared = Prepare(assemblies, threads);
            alsoRun?.Invoke();
        }
        catch (Exception ex)
        {
            // Only a head start is lost: the code compiles on first use as it would have.
            Logging.EngineLog.Warning("code warm-up stopped: " + ex.Message);
        }
        return prepared;
    }

    /// <summary>
    /// Prepares every method with a body of the assemblies' non-generic types, on up to
    /// <paramref name="threads"/> threads (the compiler takes methods from several at once); returns how many.
    /// </summary>
    public static int Prepare(IEnumerable<Assembly> assemblies, int threads = 1)
    {
        var types = assemblies.SelectMany(Types).Where(static t => !t.ContainsGenericParameters && !t.IsInterface).ToArray();
        var prepared = 0;
        Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, () => 0, static (type, _, count) =>
        {
            foreach (var method in type.GetMethods(All)) count += TryPrepare(method);
            foreach (var ctor in type.GetConstructors(All)) count += TryPrepare(ctor);
            return count;
        }, count => Interlocked.Add(ref prepared, count));
        return prepared;
    }

    private static Type[] Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.OfType<Type>()];
        }
    }

    private static int TryPrepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception ex) when (ex is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidOperationException or NotSupportedException)
        {
            return 0;
        }
    }
}

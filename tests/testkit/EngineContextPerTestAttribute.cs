using System.Reflection;
using Lustrava.Engine;
using Xunit.Sdk;

namespace Lustrava.TestKit;

/// <summary>
/// Gives every test an engine context of its own, so tests can run side by side without seeing
/// each other's shared state, and on the test services (<see cref="TestServices"/>); applied to a whole test assembly. A context the test class's
/// constructor already made is kept. After the test the context is dropped (web requests on their
/// way are cancelled).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class EngineContextPerTestAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        if (!EngineContext.IsProcessWide) return;
        EngineContext.Reset();
        TestServices.Install();
    }

    public override void After(MethodInfo methodUnderTest) => EngineContext.Reset();
}

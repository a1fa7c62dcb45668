namespace Lustrava.Gm.Tests;

/// <summary>A test of minutes rather than seconds: skipped unless LUSTRAVA_LONG_TESTS=1 is set.</summary>
public sealed class LongFactAttribute : FactAttribute
{
    public const string Variable = "LUSTRAVA_LONG_TESTS";

    public LongFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") Skip = $"a long run: set {Variable}=1 to run it";
    }
}

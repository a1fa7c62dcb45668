namespace Lustrava.GmServer.WebConsole;

/// <summary>Where the console's pages live.</summary>
public static class ConsolePaths
{
    public const string Root = "/console";
    public const string SignIn = Root + "/sign-in";
    public const string SignOut = Root + "/sign-out";
    public const string Players = Root + "/players";
    public const string Funnel = Root + "/funnel";
    public const string Sessions = Root + "/sessions";
    public const string Analytics = Root + "/analytics";
    public const string Faults = Root + "/faults";
    public const string Style = Root + "/style.css";

    public static string Player(long id) => Players + "/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True for a path inside the console, the only place a sign-in may send the browser back to.</summary>
    public static bool IsLocal(string? path) =>
        path is not null && path.StartsWith(Root + "/", StringComparison.Ordinal) && !path.StartsWith("//", StringComparison.Ordinal)
        // Only what a header may carry as it is: no control characters (CR, LF) and nothing beyond ASCII.
        && path.All(c => c is > ' ' and < '\x7f')
        && !path.Contains('\\', StringComparison.Ordinal) && !path.Contains("/../", StringComparison.Ordinal);
}

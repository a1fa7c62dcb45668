using Lustrava.Engine.Tests.Storage;

namespace Lustrava.Engine.Tests;

/// <summary>
/// Entry point of the test assembly when a test starts it as a child process
/// (`dotnet Lustrava.Engine.Tests.dll VERB ...`), for behaviour only another process can show.
/// </summary>
internal static class ChildProcessEntry
{
    public static int Main(string[] args) => args switch
    {
        [StoreWriterChild.Verb, var path] => StoreWriterChild.Run(path),
        _ => 64,
    };
}

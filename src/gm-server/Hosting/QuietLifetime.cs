using Microsoft.Extensions.Hosting;

namespace Lustrava.GmServer.Hosting;

/// <summary>
/// Keeps the host off the process's console signals: inside a test run the host must not
/// take Ctrl+C, and the process entry point handles SIGTERM itself.
/// </summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

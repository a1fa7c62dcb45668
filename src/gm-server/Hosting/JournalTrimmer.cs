using System.Data.Common;
using Lustrava.GmServer.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lustrava.GmServer.Hosting;

/// <summary>
/// Deletes the journal's rows past its bound in the background, oldest first and a batch at a
/// time, so no request waits for it. Reads never show those rows, so the bound holds meanwhile.
/// </summary>
public sealed class JournalTrimmer(IGmStore store, ILogger<JournalTrimmer> logger) : BackgroundService
{
    public const int Batch = 5_000;

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(500);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            var deleted = 0;
            try
            {
                deleted = await store.TrimJournalAsync(Batch);
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or ObjectDisposedException)
            {
                logger.LogWarning("The journal could not be trimmed yet: {Message}", e.Message);
            }

            // A full batch means more are waiting; otherwise rest a while.
            if (deleted < Batch)
            {
                try
                {
                    await Task.Delay(Pause, stoppingToken);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}

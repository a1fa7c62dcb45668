namespace TavrinGM;

/// <summary>
/// How long the GM client waits for the server and when it tries again: one object for every
/// request, so the figures are written once. The controller's scene data may replace it.
/// </summary>
public sealed record TavGmRequestPolicy
{
    public static TavGmRequestPolicy Default { get; } = new();

    /// <summary>Time-out of the first initialization request.</summary>
    public int InitializeTimeoutSeconds { get; init; } = 5;

    /// <summary>Time-out of an initialization request after one has failed.</summary>
    public int InitializeRetryTimeoutSeconds { get; init; } = 10;

    /// <summary>Time-out of a progress batch.</summary>
    public int ProgressTimeoutSeconds { get; init; } = 30;

    /// <summary>Time-out of a session-data, key confirmation, push-token, A/B or advertising-id report.</summary>
    public int ReportTimeoutSeconds { get; init; } = 10;

    /// <summary>Real-time seconds before a failed initialization or a kept progress batch is sent again.</summary>
    public float RetryIntervalSeconds { get; init; } = 10f;

    /// <summary>How long the quit may wait for the last progress to reach the server, all sends together.</summary>
    public TimeSpan QuitWait { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long initialization waits for the advertising id where the platform hands it out late.</summary>
    public float AdvertisingIdWaitSeconds { get; init; } = 5f;
}

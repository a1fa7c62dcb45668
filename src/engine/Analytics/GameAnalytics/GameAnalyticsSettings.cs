namespace Lustrava.Engine.Analytics.GameAnalytics;

/// <summary>
/// Where the GameAnalytics client sends and who it says it is. A plain class, not a record, so the
/// secret key never ends up in a generated ToString.
/// </summary>
public sealed class GameAnalyticsSettings
{
    /// <summary>The collector's base URL; the client appends "/v2/{game key}/init" and ".../events".</summary>
    public string CollectorUrl { get; set; } = string.Empty;

    public string GameKey { get; set; } = string.Empty;

    /// <summary>Signs every body; never sent, logged or stored.</summary>
    public string SecretKey { get; set; } = string.Empty;

    public string Build { get; set; } = "1.0";

    /// <summary>Events in one request at most.</summary>
    public int BatchSize { get; set; } = 100;

    /// <summary>How long the client gathers events before it sends them.</summary>
    public TimeSpan BatchDelay { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Wait after a failed request; doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxRetryDelay { get; set; } = TimeSpan.FromSeconds(60);

    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public bool IsConfigured => CollectorUrl.Length > 0 && GameKey.Length > 0 && SecretKey.Length > 0;

    /// <summary>False, with the reason, when the settings cannot run the client.</summary>
    public bool Validate(out string? error)
    {
        error = null;
        if (!IsConfigured)
        {
            error = "the GameAnalytics collector URL, game key and secret key must all be set";
            return false;
        }
        if (!Uri.TryCreate(CollectorUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Query.Length > 0)
        {
            error = $"the GameAnalytics collector URL '{CollectorUrl}' must be an https URL without a query";
            return false;
        }
        if (GameKey.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_'))
        {
            error = "the GameAnalytics game key may hold only letters, digits, '-' and '_'";
            return false;
        }
        if (BatchSize < 1)
        {
            error = "the GameAnalytics batch size must be at least 1";
            return false;
        }
        return true;
    }
}

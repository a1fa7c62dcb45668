using System.Globalization;
using Lustrava.Engine.Json;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Net;
using Lustrava.GmProtocol;

namespace TavrinGM;

/// <summary>
/// Where the GM client connects and who it says it is: the tracker base URL, the game id, the
/// secret key and an optional extra trusted root certificate. Read from the settings file beside
/// the app, each value overridable by an environment variable. An empty tracker URL runs offline.
/// A plain class, not a record, so the secret key never ends up in a generated ToString.
/// </summary>
public sealed class TavGmClientSettings
{
    public const string FileName = "lustrava.settings.json";
    public const string Section = "Gm";
    public const string TrackerUrlVariable = "LUSTRAVA_GM_TRACKER_URL";
    public const string GameIdVariable = "LUSTRAVA_GM_GAME_ID";
    public const string SecretKeyVariable = "LUSTRAVA_GM_SECRET_KEY";
    public const string RootCertificateVariable = "LUSTRAVA_GM_ROOT_CERT";
    public const string ReceiptSigningKeyVariable = "LUSTRAVA_GM_RECEIPT_KEY";
    public const string TrackerPath = TrackerPaths.Base;

    public string TrackerUrl { get; set; } = string.Empty;

    public int GameId { get; set; }

    public string SecretKey { get; set; } = string.Empty;

    /// <summary>A PEM or DER root certificate trusted besides the system's roots; null or empty for none.</summary>
    public string? RootCertificateFile { get; set; }

    /// <summary>The key the stand-in store front signs test receipts with; the stand-in server checks it.</summary>
    public string ReceiptSigningKey { get; set; } = string.Empty;

    public bool IsOffline => TrackerUrl.Length == 0;

    // Where each value came from, so a complaint names the file and field or the variable.
    private readonly Dictionary<string, string> _origins = [];

    private string Origin(string field, string fallback) => _origins.GetValueOrDefault(field, fallback);

    /// <summary>
    /// Reads the file (a missing file gives the defaults), then the environment. Null, with the
    /// reason, when a value cannot be read.
    /// </summary>
    public static TavGmClientSettings? Load(string? file, Func<string, string?> environment, out string? error)
    {
        ArgumentNullException.ThrowIfNull(environment);
        error = null;
        var settings = new TavGmClientSettings();
        if (file is not null && Directory.Exists(file))
        {
            error = $"{file}: is a folder, not a settings file";
            return null;
        }
        if (file is not null && File.Exists(file))
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"{file}: cannot be read ({e.Message})";
                return null;
            }
            if (JsonReader.Parse(text) is not IDictionary<string, object?> root
                || !root.TryGetValue(Section, out var sectionValue) || sectionValue is not IDictionary<string, object?> section)
            {
                error = $"{file}: must be a JSON object with an object \"{Section}\"";
                return null;
            }
            if (!ReadFile(settings, section, file, out error)) return null;
        }

        if (environment(TrackerUrlVariable) is { } url)
        {
            settings.TrackerUrl = url;
            settings._origins["TrackerUrl"] = TrackerUrlVariable;
        }
        if (environment(SecretKeyVariable) is { } key)
        {
            settings.SecretKey = key;
            settings._origins["SecretKey"] = SecretKeyVariable;
        }
        if (environment(RootCertificateVariable) is { } root2) settings.RootCertificateFile = root2;
        if (environment(ReceiptSigningKeyVariable) is { } receiptKey) settings.ReceiptSigningKey = receiptKey;
        if (environment(GameIdVariable) is { } id)
        {
            if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var gameId) || gameId <= 0)
            {
                error = $"{GameIdVariable} must be a whole number from 1 to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}";
                return null;
            }
            settings.GameId = gameId;
            settings._origins["GameId"] = GameIdVariable;
        }
        return settings;
    }

    /// <summary>False, with the reason, when the settings cannot run the client.</summary>
    public bool Validate(out string? error)
    {
        error = null;
        if (IsOffline) return true;
        if (!Uri.TryCreate(TrackerUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps
            || !uri.AbsolutePath.TrimEnd('/').EndsWith(TrackerPath, StringComparison.Ordinal) || uri.Query.Length > 0)
        {
            error = $"the tracker URL '{TrackerUrl}' must be an https URL whose path ends in {TrackerPath}";
            return false;
        }
        return ValidateIdentity(out error);
    }

    /// <summary>False, with the reason naming where the value came from, when the game id or secret key is unusable.</summary>
    public bool ValidateIdentity(out string? error)
    {
        error = null;
        if (GameId <= 0)
        {
            error = Origin("GameId", "the GM game id") + " must be a positive whole number";
            return false;
        }
        if (SecretKey.Length == 0)
        {
            error = Origin("SecretKey", "the GM secret key") + " must not be empty";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Configures the controller (before it is created) and the process: the tracker URL, the
    /// trusted extra root, the game id and the secret key, which is masked in every log line from now on.
    /// </summary>
    public bool ApplyTo(TavGmControllerBase controller, out string? error)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (!Validate(out error)) return false;
        EngineLog.AddSecret(SecretKey);
        if (ReceiptSigningKey.Length > 0) EngineLog.AddSecret(ReceiptSigningKey);
        if (!string.IsNullOrEmpty(RootCertificateFile) && !ServerCertificateValidation.TrustExtraRoot(RootCertificateFile, out error))
            return false;
        if (!TavGm.ConfigureTracker(TrackerUrl))
        {
            error = "the tracker URL is already set to another value";
            return false;
        }
        controller.GameId = GameId;
        controller.SecretKey = SecretKey;
        return true;
    }

    public override string ToString() =>
        IsOffline ? "GM: offline" : $"GM: {TrackerUrl}, game {GameId.ToString(CultureInfo.InvariantCulture)}";

    private static bool ReadFile(TavGmClientSettings settings, IDictionary<string, object?> section, string file, out string? error)
    {
        error = null;
        foreach (var (name, value) in section)
        {
            switch (name)
            {
                case "TrackerUrl" when value is string url:
                    settings.TrackerUrl = url;
                    settings._origins[name] = $"{file}: field '{Section}.{name}'";
                    break;
                case "SecretKey" when value is string key:
                    settings.SecretKey = key;
                    settings._origins[name] = $"{file}: field '{Section}.{name}'";
                    break;
                case "ReceiptSigningKey" when value is string receiptKey:
                    settings.ReceiptSigningKey = receiptKey;
                    break;
                case "RootCertificateFile" when value is string or null:
                    settings.RootCertificateFile = value as string;
                    break;
                case "GameId" when value is long id and > 0 and <= int.MaxValue:
                    settings.GameId = (int)id;
                    settings._origins[name] = $"{file}: field '{Section}.{name}'";
                    break;
                case "GameId":
                    // 1e20 and other numbers the reader cannot hold read as 0, so they land here too.
                    error = $"{file}: field '{Section}.{name}' must be a whole number from 1 to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}";
                    return false;
                case "TrackerUrl" or "SecretKey" or "RootCertificateFile" or "ReceiptSigningKey":
                    error = $"{file}: field '{Section}.{name}' has the wrong type";
                    return false;
                default:
                    error = $"{file}: unknown field '{Section}.{name}'";
                    return false;
            }
        }
        return true;
    }
}

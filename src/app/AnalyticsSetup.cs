/*
 * Builds the analytics client's settings in layers: first the defaults and the app's version, then
 * the settings file, then the environment. Load does it all in one pass and stops at the first bad
 * entry in the section, returning null with a message. The environment comes in as a function, so
 * a caller decides where the variables are read from.
 */
using Lustrava.Engine.Analytics.GameAnalytics;
using Lustrava.Engine.Json;
using Lustrava.Engine.Logging;

namespace Lustrava.App;

/// <summary>
/// Reads the GameAnalytics client's settings: the "Analytics" section of the settings file beside
/// the app, each value overridable by an environment variable. An empty collector URL means the
/// stand-in server's collector when the default run starts one.
/// </summary>
internal static class AnalyticsSetup
{
    public const string Section = "Analytics";
    public const string CollectorUrlVariable = "LUSTRAVA_GA_COLLECTOR_URL";
    public const string GameKeyVariable = "LUSTRAVA_GA_GAME_KEY";
    public const string SecretKeyVariable = "LUSTRAVA_GA_SECRET_KEY";

    /// <summary>
    /// A null result goes with a non-null error; a file that does not exist is no error. The
    /// messages name the file and the field but leave the value out, so a mistyped entry does not
    /// print a key.
    /// </summary>
    public static GameAnalyticsSettings? Load(string file, Func<string, string?> environment, out string? error)
    {
        error = null;
        var settings = new GameAnalyticsSettings { Build = Lustrava.Engine.Platform.Application.Version };
        if (File.Exists(file) && JsonReader.Parse(File.ReadAllText(file)) is IDictionary<string, object?> root
            && root.TryGetValue(Section, out var value))
        {
            if (value is not IDictionary<string, object?> section)
            {
                error = $"{file}: \"{Section}\" must be an object";
                return null;
            }
            // Strict on purpose of the two checks below: a number, even a sensible one, and an
            // unknown name both end the load.
            foreach (var (name, field) in section)
            {
                if (field is not string text)
                {
                    error = $"{file}: field '{Section}.{name}' must be a string";
                    return null;
                }
                switch (name)
                {
                    case "CollectorUrl":
                        settings.CollectorUrl = text;
                        break;
                    case "GameKey":
                        settings.GameKey = text;
                        break;
                    case "SecretKey":
                        settings.SecretKey = text;
                        break;
                    default:
                        error = $"{file}: unknown field '{Section}.{name}'";
                        return null;
                }
            }
        }
        // A variable replaces the file's value whenever the function returns non-null, so with "a"
        // in the file and "b" in the variable the result is "b". A bad section has already
        // returned above, and no variable can make up for it.
        if (environment(CollectorUrlVariable) is { } url) settings.CollectorUrl = url;
        if (environment(GameKeyVariable) is { } key) settings.GameKey = key;
        if (environment(SecretKeyVariable) is { } secret) settings.SecretKey = secret;
        // Runs after the overrides, so the key registered with the log is the one the client will
        // use.
        if (settings.SecretKey.Length > 0) EngineLog.AddSecret(settings.SecretKey);
        return settings;
    }
}

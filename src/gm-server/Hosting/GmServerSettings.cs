/*
 * Turns layered text settings into a GmServerOptions object in two steps. BuildConfiguration finds
 * the settings file and stacks environment and command line on top of it; Load then reads the
 * typed values from the "GmServer" section. Load throws on text it cannot parse but does not check
 * ranges, which is left to GmServerOptions.Validate. The two settings objects are rebuilt as JSON
 * from the configuration's flat text by ToNode and Infer.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;

namespace Lustrava.GmServer.Hosting;

/// <summary>
/// Reads <see cref="GmServerOptions"/> from the settings file beside the server, then
/// environment variables (GmServer__Key), then the command line (--data-dir, --port, ...).
/// </summary>
public static class GmServerSettings
{
    /// <summary>
    /// Looked for in the base directory unless --settings or GmServer__SettingsFile names another
    /// file.
    /// </summary>
    public const string FileName = "gm-server.settings.json";
    public const string Section = "GmServer";

    /// <summary>
    /// Short switches for common keys. Other keys can still be given in full, as in
    /// --GmServer:QualitySetting 5.
    /// </summary>
    private static readonly Dictionary<string, string> SwitchMappings = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = $"{Section}:DataDir",
        ["--port"] = $"{Section}:Port",
        ["--game-id"] = $"{Section}:GameId",
        ["--admin-token"] = $"{Section}:AdminToken",
        ["--watch-stdin"] = $"{Section}:WatchStdin",
        ["--settings"] = $"{Section}:SettingsFile",
        ["--postgres"] = $"{Section}:PostgresConnectionString",
    };

    /// <summary>Builds the layered configuration; the settings file may be moved by --settings.</summary>
    public static IConfiguration BuildConfiguration(string[] args, string? baseDirectory = null)
    {
        // A first pass without the file, because it has to tell where the file is. A SettingsFile
        // key inside the file itself therefore has no effect.
        var early = new ConfigurationBuilder()
            .AddEnvironmentVariables()
            .AddCommandLine(args, SwitchMappings)
            .Build();
        var file = early[$"{Section}:SettingsFile"];
        if (string.IsNullOrEmpty(file))
        {
            file = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, FileName);
        }

        // Later sources win: with port 5000 in the file, 6000 in the environment and 7000 on the
        // command line, the result is 7000. A missing file is skipped, and a relative path counts
        // from the working directory.
        return new ConfigurationBuilder()
            .AddJsonFile(Path.GetFullPath(file), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables()
            .AddCommandLine(args, SwitchMappings)
            .Build();
    }

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> on an unreadable value.</summary>
    public static GmServerOptions Load(IConfiguration configuration)
    {
        var section = configuration.GetSection(Section);
        // Missing required values become 0 or empty text here, which Validate later refuses with a
        // message naming the key.
        var options = new GmServerOptions
        {
            GameId = ReadInt(section, "GameId") ?? 0,
            SecretKey = section["SecretKey"] ?? "",
            DataDirectory = section["DataDir"] ?? "",
            Port = ReadInt(section, "Port") ?? 0,
            AdminToken = section["AdminToken"],
            PostgresConnectionString = section["PostgresConnectionString"],
            QualitySetting = ReadInt(section, "QualitySetting"),
            ReceiptSigningKey = section["ReceiptSigningKey"],
            ConsoleLogging = ReadBool(section, "ConsoleLogging") ?? false,
            AnalyticsGameKey = section["GameAnalytics:GameKey"] ?? "",
            AnalyticsSecretKey = section["GameAnalytics:SecretKey"] ?? "",
        };
        // From here on a missing key keeps the default that GmServerOptions set for itself, so the
        // object must exist first.
        options.AbTestId = ReadInt(section, "AbTestId") ?? options.AbTestId;
        options.JournalMaxRows = ReadInt(section, "JournalMaxRows") ?? options.JournalMaxRows;
        // The setting is in megabytes, the option in bytes. 1024L makes the product a long: 4096
        // megabytes give 4,294,967,296 bytes, too many for an int.
        options.JournalMaxBytes = ReadInt(section, "JournalMaxMegabytes") is { } megabytes
            ? megabytes * 1024L * 1024
            : options.JournalMaxBytes;
        options.AbTestGroupCount = ReadInt(section, "AbTestGroupCount") ?? options.AbTestGroupCount;
        var slow = ReadInt(section, "SlowDelaySeconds");
        if (slow is not null)
        {
            options.SlowDelay = TimeSpan.FromSeconds(slow.Value);
        }

        // A configured object replaces the default set as a whole; keys it leaves out are not
        // filled in from the defaults.
        options.GameSettings = ReadObject(section, "GameSettings") ?? options.GameSettings;
        options.RemoteSettings = ReadObject(section, "RemoteSettings") ?? options.RemoteSettings;
        return options;
    }

    /// <summary>Whether the process should exit when its standard input closes (default true).</summary>
    public static bool WatchStdin(IConfiguration configuration) =>
        ReadBool(configuration.GetSection(Section), "WatchStdin") ?? true;

    /// <summary>
    /// Empty text counts as missing, so an environment variable set to nothing falls back to the
    /// default.
    /// </summary>
    private static int? ReadInt(IConfigurationSection section, string key)
    {
        var text = section[key];
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        // Accepts "-5" but throws on "1,000", on surrounding spaces and on numbers outside the int
        // range. The message names the key, not the value.
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new ArgumentException($"{Section}:{key} is not an integer.");
    }

    private static bool? ReadBool(IConfigurationSection section, string key)
    {
        var text = section[key];
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        // Case does not matter, so "TRUE" is read, but "1" and "yes" throw.
        return bool.TryParse(text, out var value)
            ? value
            : throw new ArgumentException($"{Section}:{key} is not true or false.");
    }

    // A "...Json" key holding the whole object as text wins over the nested section, so that
    // one environment variable can replace the set.
    private static JsonObject? ReadObject(IConfigurationSection section, string key)
    {
        var json = section[key + "Json"];
        if (!string.IsNullOrEmpty(json))
        {
            try
            {
                // Valid JSON of another kind, such as [1] or null, fails the cast and throws here;
                // text that is not JSON at all reaches the catch and ends in the same message.
                return JsonNode.Parse(json) as JsonObject
                    ?? throw new ArgumentException($"{Section}:{key}Json is not a JSON object.");
            }
            catch (JsonException)
            {
                throw new ArgumentException($"{Section}:{key}Json is not a JSON object.");
            }
        }

        var child = section.GetSection(key);
        // A section with neither a value nor children does not exist, and the null tells Load to
        // keep the defaults.
        return child.Exists() ? (JsonObject)ToNode(child)! : null;
    }

    // Configuration keeps only text, so the JSON types are inferred back from it.
    private static JsonNode? ToNode(IConfigurationSection section)
    {
        // Calls itself for each level of nesting; a section without children is a single value.
        var children = section.GetChildren().ToList();
        if (children.Count == 0)
        {
            return Infer(section.Value);
        }

        // Configuration stores array items under the keys "0", "1", "2". Keys 0 and 1 thus give an
        // array, while 0 and 2 have a gap and give an object.
        var isArray = children.Select((c, i) => c.Key == i.ToString(CultureInfo.InvariantCulture)).All(b => b);
        if (isArray)
        {
            var array = new JsonArray();
            foreach (var c in children.OrderBy(c => int.Parse(c.Key, CultureInfo.InvariantCulture)))
            {
                array.Add(ToNode(c));
            }

            return array;
        }

        var obj = new JsonObject();
        foreach (var c in children)
        {
            obj[c.Key] = ToNode(c);
        }

        return obj;
    }

    /// <summary>
    /// The order of the tests decides the type: "true" gives a boolean, "3" a long, "0.5" a double
    /// and "1.2.3" stays text. Quotes are lost in configuration, so a quoted "3" in the file
    /// becomes a number too.
    /// </summary>
    private static JsonValue? Infer(string? text)
    {
        if (text is null)
        {
            return null;
        }

        if (bool.TryParse(text, out var b))
        {
            return JsonValue.Create(b);
        }

        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
        {
            return JsonValue.Create(l);
        }

        // Requiring a dot keeps "NaN", "1e5" and whole numbers too big for a long as text.
        if (text.Contains('.', StringComparison.Ordinal)
            && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            return JsonValue.Create(d);
        }

        return JsonValue.Create(text);
    }
}

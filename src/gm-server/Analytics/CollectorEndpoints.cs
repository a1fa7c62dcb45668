/*
 * Answers the collector's init and events calls, both through HandleAsync. It reads the raw body,
 * applies any fault set for the path, then checks size, game key and signature, unpacks and
 * parses, and hands the JSON to Init or Events. Those two store what they accept and return a
 * status with a JSON reply, which HandleAsync writes. The order matters: faults act before any
 * check, and the signature is checked on the bytes as sent, before unpacking.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lustrava.GmServer.Faults;
using Lustrava.GmServer.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Lustrava.GmServer.Analytics;

/// <summary>
/// The analytics collector: POST /v2/{gameKey}/init and /v2/{gameKey}/events with JSON bodies,
/// gzip when Content-Encoding says so, signed in the Authorization header.
/// </summary>
public static class CollectorEndpoints
{
    /// <summary>Maps the collector when <paramref name="gameKey"/> (the configured one) is set.</summary>
    public static void Map(IEndpointRouteBuilder routes, string gameKey)
    {
        if (string.IsNullOrEmpty(gameKey))
        {
            return;
        }

        // Inside the handler, gameKey is the value from the request's URL and hides the method's
        // argument of the same name; HandleAsync compares it with the configured key.
        routes.MapPost(
            CollectorPaths.Init,
            (HttpContext context, string gameKey, IOptions<GmServerOptions> options, IAnalyticsStore store, FaultSwitch faults, ILoggerFactory loggers) =>
                HandleAsync(context, gameKey, CollectorPaths.InitFault, options.Value, faults, Logger(loggers), body => Init(body, options.Value, store)));
        routes.MapPost(
            CollectorPaths.Events,
            (HttpContext context, string gameKey, IOptions<GmServerOptions> options, IAnalyticsStore store, FaultSwitch faults, ILoggerFactory loggers) =>
                HandleAsync(context, gameKey, CollectorPaths.EventsFault, options.Value, faults, Logger(loggers), body => Events(body, options.Value, store)));
    }

    // The factory keeps one logger per name, so this is a lookup, not a new logger per request.
    private static ILogger Logger(ILoggerFactory loggers) => loggers.CreateLogger("Lustrava.GmServer");

    private static async Task HandleAsync(
        HttpContext context, string gameKey, string faultPath, GmServerOptions options, FaultSwitch faults, ILogger logger,
        Func<JsonNode?, (int Status, JsonNode Answer)> answer)
    {
        byte[]? raw;
        try
        {
            // The body is read before a fault is taken, so a caller that disconnects while sending
            // gets no reply and takes no fault. Null means it was too large, which is answered
            // only after the fault step.
            raw = await ReadBodyAsync(context.Request, CollectorPaths.MaxBodyBytes, context.RequestAborted);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
            return;
        }

        // The lookup uses the fixed fault path, which has no game key in it, so a fault reaches
        // requests with any key, signed or not.
        var fault = faults.TakeNamed(faultPath);
        switch (fault.Mode)
        {
            case GmFaultMode.Down:
                context.Abort();
                return;
            case GmFaultMode.Slow:
                try
                {
                    await Task.Delay(options.SlowDelay, options.TimeProvider, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                // A slow request goes on to the normal checks after its delay, while the other
                // modes listed here end it.
                break;
            case GmFaultMode.ServerError:
                await WriteAsync(context, 500, new JsonObject { ["error"] = "Internal Server Error" });
                return;
            case GmFaultMode.MalformedJson:
                context.Response.StatusCode = 200;
                context.Response.ContentType = "application/json; charset=utf-8";
                // The reply is cut off on purpose: status 200 with JSON that does not parse.
                await context.Response.WriteAsync("{\"enabled\":", context.RequestAborted);
                return;
        }

        if (raw is null)
        {
            await WriteAsync(context, 413, Error($"The body is over {CollectorPaths.MaxBodyBytes} bytes."));
            return;
        }

        // The game key is public (it is in the URL); only the signature proves the sender.
        if (!string.Equals(gameKey, options.AnalyticsGameKey, StringComparison.Ordinal)
            || !CollectorSignature.Matches(options.AnalyticsSecretKey, raw, context.Request.Headers.Authorization.ToString()))
        {
            logger.LogInformation("Analytics request refused: unknown game key or wrong signature");
            await WriteAsync(context, 401, Error("Unknown game key or wrong signature."));
            return;
        }

        var encoding = context.Request.Headers.ContentEncoding.ToString().Trim();
        byte[] json;
        // A missing header reads as an empty string and counts as plain. The whole value is
        // compared, so a list such as "gzip, identity" ends in 415.
        if (encoding.Length == 0 || encoding.Equals("identity", StringComparison.OrdinalIgnoreCase))
        {
            json = raw;
        }
        else if (encoding.Equals("gzip", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                json = Gunzip(raw);
            }
            catch (InvalidDataException)
            {
                await WriteAsync(context, 400, Error("The body is not valid gzip data."));
                return;
            }

            // Gunzip stops soon after passing the limit instead of failing, so this length check
            // is what tells a body that is too large from a complete one.
            if (json.Length > CollectorPaths.MaxUnpackedBytes)
            {
                await WriteAsync(context, 413, Error($"The body unpacks to over {CollectorPaths.MaxUnpackedBytes} bytes."));
                return;
            }
        }
        else
        {
            await WriteAsync(context, 415, Error("Content-Encoding must be gzip or none."));
            return;
        }

        JsonNode? body;
        try
        {
            // An empty body fails to parse and gets 400, but the JSON literal null parses to a
            // null node, so both answer functions have to accept null.
            body = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            await WriteAsync(context, 400, Error("The body is not JSON."));
            return;
        }

        var (status, reply) = answer(body);
        await WriteAsync(context, status, reply);
    }

    /// <summary>
    /// Needs all three strings; a missing or non-string one gives 400 and stores nothing, while an
    /// empty string passes. One reading of the clock serves both the stored row and server_ts.
    /// </summary>
    private static (int, JsonNode) Init(JsonNode? body, GmServerOptions options, IAnalyticsStore store)
    {
        var now = options.TimeProvider.GetUtcNow();
        if (body is not JsonObject o
            || Text(o, "platform") is not { } platform
            || Text(o, "os_version") is not { } os
            || Text(o, "sdk_version") is not { } sdk)
        {
            return (400, Error("The init body must be an object with the strings 'platform', 'os_version' and 'sdk_version'."));
        }

        store.AddInit(platform, os, sdk, now);
        return (200, new JsonObject
        {
            ["enabled"] = true,
            ["server_ts"] = now.ToUnixTimeSeconds(),
            ["flags"] = new JsonArray(),
        });
    }

    private static (int, JsonNode) Events(JsonNode? body, GmServerOptions options, IAnalyticsStore store)
    {
        var result = EventBatchParser.Parse(body, options.TimeProvider.GetUtcNow());
        // Events the parser kept are stored even when it reports errors, so a 400 here does not
        // mean that nothing was saved. With 3 events kept and 150 errors, the reply has accepted 3
        // and the first 100 errors.
        store.AddEvents(result.Events);
        if (result.Errors.Count == 0)
        {
            return (200, new JsonObject());
        }

        return (400, new JsonObject
        {
            ["accepted"] = result.Events.Count,
            ["errors"] = new JsonArray([.. result.Errors.Take(100).Select(e => (JsonNode)e)]),
        });
    }

    private static JsonObject Error(string message) => new() { ["error"] = message };

    /// <summary>
    /// Gives null for a missing property, a JSON null and any value that is not a string, so a
    /// number is refused and not converted.
    /// </summary>
    private static string? Text(JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// Unpacks in 16 KB steps and stops once the total passes the limit, so a small body that
    /// expands enormously cannot fill memory. The result is then cut short, at most 16 KB over the
    /// limit, and the caller must check its length before using it. Data that is not gzip throws
    /// InvalidDataException.
    /// </summary>
    private static byte[] Gunzip(byte[] raw)
    {
        using var input = new GZipStream(new MemoryStream(raw), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = input.Read(chunk)) > 0)
        {
            output.Write(chunk, 0, read);
            if (output.Length > CollectorPaths.MaxUnpackedBytes)
            {
                break;
            }
        }

        return output.ToArray();
    }

    // Null when the body is over the limit.
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        var over = false;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            // A chunk that would pass the limit is dropped, but reading goes on to the end of the
            // body so that the 413 can follow a fully read request. Memory use stays within the
            // limit, and a body of exactly the limit is accepted. Once set, over stays set, even
            // if a later, smaller chunk fits.
            if (buffer.Length + read > limit)
            {
                over = true;
                continue;
            }

            buffer.Write(chunk, 0, read);
        }

        return over ? null : buffer.ToArray();
    }

    private static async Task WriteAsync(HttpContext context, int status, JsonNode json)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(json.ToJsonString(), Encoding.UTF8, context.RequestAborted);
    }
}

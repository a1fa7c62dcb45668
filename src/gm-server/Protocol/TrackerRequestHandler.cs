using System.Buffers;
using System.Text;
using System.Text.Json.Nodes;
using Lustrava.GmServer.Faults;
using Lustrava.GmServer.Hosting;
using Lustrava.GmServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lustrava.GmServer.Protocol;

/// <summary>
/// Turns one HTTP request on a tracker path into an answer: reads the form, applies the fault
/// in force, lets <see cref="TrackerProtocol"/> answer and journals the exchange.
/// </summary>
public sealed class TrackerRequestHandler(
    GmServerOptions options,
    IGmStore store,
    FaultSwitch faults,
    TrackerProtocol protocol,
    ILogger logger,
    CancellationToken stopping)
{
    public const int MaxBodyBytes = 8 * 1024 * 1024;
    public const string DeliveryKeyHeader = "Idempotency-Key";
    public const string MalformedBody = "{\"ServerReturnCode\":0,\"playerId\":";

    public async Task HandleAsync(HttpContext context, string path)
    {
        var request = context.Request;
        var receivedAt = options.TimeProvider.GetUtcNow();
        var isForm = request.ContentType is { } type
            && type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);
        string? body;
        long bodyBytes;
        try
        {
            (body, bodyBytes) = await ReadBodyAsync(request, context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            (body, bodyBytes) = (null, request.ContentLength ?? 0);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
            // The client went away while sending; there is nobody to answer.
            return;
        }

        var form = body is null ? TrackerForm.Empty : TrackerForm.Parse(body);
        var fault = faults.Take(path);
        var credentialsValid = protocol.HasValidCredentials(form);
        var chunked = request.Headers.TransferEncoding.Any(v => v?.Contains("chunked", StringComparison.OrdinalIgnoreCase) == true);
        var expect = request.Headers.Expect.Count > 0;
        // A refused request is kept as metadata only: its size and answer, never its fields.
        GmRequestRecord Journal(int status, int? code) => new(
            0,
            path,
            status is >= 400 and < 500 ? [] : Mask(form.Fields),
            request.ContentType,
            request.ContentLength,
            chunked,
            expect,
            credentialsValid,
            status,
            code,
            fault.Mode == GmFaultMode.None ? null : fault.Mode.ToString(),
            receivedAt,
            bodyBytes);

        var status = 0;
        int? code = null;
        var journaled = false;
        try
        {
            (status, code, journaled) = await AnswerAsync(context, path, form, isForm, body is null, fault, Journal(200, ReturnCodes.Success));
        }
        catch (OperationCanceledException)
        {
            // The client gave up or the server stops: nothing was answered.
        }
        finally
        {
            if (!journaled)
            {
                await store.AddRequestAsync(Journal(status, code));
            }
        }
    }

    private async Task<(int Status, int? Code, bool Journaled)> AnswerAsync(
        HttpContext context, string path, TrackerForm form, bool isForm, bool tooLarge, GmFault fault, GmRequestRecord journal)
    {
        if (fault.Mode != GmFaultMode.None)
        {
            logger.LogInformation("Fault {Mode} on {Path}", fault.Mode, path);
        }

        switch (fault.Mode)
        {
            case GmFaultMode.Down:
                context.Abort();
                return (0, null, false);
            case GmFaultMode.Slow:
                using (var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping))
                {
                    await Task.Delay(options.SlowDelay, options.TimeProvider, linked.Token);
                }

                break;
            case GmFaultMode.ServerError:
                context.Response.StatusCode = 500;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("Internal Server Error", context.RequestAborted);
                return (500, null, false);
            case GmFaultMode.MalformedJson:
                await WriteAsync(context, 200, MalformedBody);
                return (200, null, false);
            case GmFaultMode.ReturnCode:
                await WriteAsync(context, fault.HttpStatus, TrackerAnswer.ToJson(new JsonObject { ["ServerReturnCode"] = fault.ReturnCode }));
                return (fault.HttpStatus, fault.ReturnCode, false);
        }

        // A client that gave up while the request waited will send it again: storing it now
        // would only be work nobody waits for.
        context.RequestAborted.ThrowIfCancellationRequested();
        var (answer, journaled) = tooLarge
            ? (TrackerAnswer.Error(413, ReturnCodes.BadRequest, "The body is too large."), false)
            : isForm
                ? await protocol.HandleAsync(path, form, journal, DeliveryKey(context.Request))
                : (TrackerAnswer.Error(400, ReturnCodes.BadRequest, "The body must be a URL-encoded form."), false);
        try
        {
            await WriteAsync(context, answer.HttpStatus, TrackerAnswer.ToJson(answer.Body));
        }
        catch (OperationCanceledException) when (journaled)
        {
            // Stored and journalled; only the answer was lost, and the client sends the request again.
        }

        return (answer.HttpStatus, answer.ReturnCode, journaled);
    }

    private static async Task WriteAsync(HttpContext context, int status, string json)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(json, Encoding.UTF8, context.RequestAborted);
    }

    // The text is null when the body is over the limit; the count is what arrived (or was announced) by then.
    private static async Task<(string? Text, long Bytes)> ReadBodyAsync(HttpRequest request, CancellationToken cancel)
    {
        if (request.ContentLength > MaxBodyBytes)
        {
            return (null, request.ContentLength.Value);
        }

        // A pooled buffer of the announced size (or a small one that grows): no garbage per request.
        var buffer = ArrayPool<byte>.Shared.Rent(request.ContentLength is > 0 and var announced ? (int)announced + 1 : 4096);
        try
        {
            var length = 0;
            int read;
            while ((read = await request.Body.ReadAsync(buffer.AsMemory(length), cancel)) > 0)
            {
                length += read;
                if (length > MaxBodyBytes)
                {
                    return (null, length);
                }

                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MaxBodyBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
            }

            return (Encoding.UTF8.GetString(buffer, 0, length), length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Clients that resend a batch after a lost answer name it with the same key; the game's client sends none.
    private static string? DeliveryKey(HttpRequest request) =>
        request.Headers[DeliveryKeyHeader].ToString() is { Length: > 0 and <= 200 } key ? key : null;

    private static List<KeyValuePair<string, string>> Mask(IReadOnlyList<KeyValuePair<string, string>> fields) =>
        [.. fields.Select(f => f.Key == "secretKey" ? KeyValuePair.Create(f.Key, GmStore.MaskedSecret) : f)];
}

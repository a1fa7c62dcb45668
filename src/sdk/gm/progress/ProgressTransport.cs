using System.Globalization;
using Lustrava.Engine.Json;
using Lustrava.Engine.Net;

namespace TavrinGM;

/// <summary>A progress batch on the wire: its "progress" field, the request that carries it, and how its answer reads.</summary>
internal sealed class ProgressTransport(TavGmRequestPolicy policy)
{
    private readonly List<PlayerProgress> _batch = [];

    /// <summary>The "progress" field: the steps as a bare JSON array, in the order given.</summary>
    public string WireForm(IEnumerable<PlayerProgress> steps)
    {
        _batch.Clear();
        _batch.AddRange(steps);
        var text = JsonFields.Serialize(_batch);
        _batch.Clear();
        return text;
    }

    public WebOperation Send(string progress)
    {
        var form = TavGm.CreateRequest();
        form.AddField("playerId", TavGm.PlayerId);
        form.AddField("progress", progress);
        var request = new WebRequest(TavGm.TavGmTrackerUrl + TavGm.UpdatePlayerProgressPath, form)
        {
            TimeoutSeconds = policy.ProgressTimeoutSeconds,
            ChunkedTransfer = false,
        };
        return request.Send();
    }

    /// <summary>
    /// True when the batch must go again: no readable answer, the code -1, or any HTTP status but
    /// 200 (a refusal after a database reset or a credentials mix-up must not cost the steps).
    /// </summary>
    public static bool MustRetry(WebOperation operation)
    {
        TavGmHelper.GetServerResult(operation.Text, out var result);
        return result is null || IsTryAgain(result) || operation.ResponseCode != 200;
    }

    private static bool IsTryAgain(IDictionary<string, object?> result) =>
        result.TryGetValue(TavGmHelper.ServerReturnCodeKey, out var code)
        && int.TryParse(TavGmHelper.TextOf(code), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
        && value == -1;
}

using System.Text.Json.Serialization;

namespace TavrinGM;

/// <summary>The queue of session entries the server has not taken yet.</summary>
public sealed class SentSessionDataContainer
{
    [JsonInclude] private List<SentSessionData> impressionDataList = [];

    public List<SentSessionData> SentImpressionDataList => impressionDataList;
}

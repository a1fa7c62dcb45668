using System.Text.Json.Serialization;

namespace TavrinGM;

/// <summary>One ad-impression aggregate; the single-letter fields are its wire and store form.</summary>
public sealed class ImpressionData
{
    [JsonInclude] public string? g;
    [JsonInclude] public string? n;
    [JsonInclude] public string? f;
    [JsonInclude] public int c;
    [JsonInclude] public double r;

    public ImpressionData()
    {
    }

    public ImpressionData(string? adGroupType, string? adNetwork, string? adUnitFormat, int watchCount, double adRevenue)
    {
        g = adGroupType;
        n = adNetwork;
        f = adUnitFormat;
        c = watchCount;
        r = adRevenue;
    }

    public string? AdGroupType => g;

    public string? AdNetwork => n;

    public string? AdUnitFormat => f;

    public int WatchCount => c;

    public double AdRevenue => r;

    /// <summary>Aggregates of one network and format are summed under this key.</summary>
    internal string Key => (n ?? string.Empty) + "_" + (f ?? string.Empty);
}

namespace TavrinGM;

/// <summary>One queued session entry: its key, the seconds it covers and its impression JSON ("{}" for none).</summary>
public sealed class SentSessionData
{
    public string k = string.Empty;
    public int d;
    public string i = "{}";

    public SentSessionData()
    {
    }

    public SentSessionData(string key, int duration, string impressionData)
    {
        k = key;
        d = duration;
        i = impressionData;
    }

    public string Key => k;

    public int Duration => d;

    public string ImpressionData => i;
}

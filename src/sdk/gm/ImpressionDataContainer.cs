namespace TavrinGM;

/// <summary>The impression aggregates of one session entry.</summary>
public sealed class ImpressionDataContainer
{
    public List<ImpressionData> impressionDataList = [];
}

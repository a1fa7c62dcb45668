namespace Lustrava.GmServer.Storage;

/// <summary>Read-only view of what the server has stored, oldest first.</summary>
public interface IGmDataReader
{
    IReadOnlyList<GmPlayer> GetPlayers();

    /// <summary>At most <paramref name="limit"/> players with ids above <paramref name="afterId"/>.</summary>
    IReadOnlyList<GmPlayer> GetPlayers(long afterId, int limit);

    GmPlayer? GetPlayer(long playerId);

    GmPlayer? GetPlayerByDevice(string deviceId);

    IReadOnlyList<GmProgressRecord> GetProgress(long playerId);

    IReadOnlyList<GmSessionReport> GetSessionReports(long playerId);

    IReadOnlyList<GmSessionDataEntry> GetSessionData(long playerId);

    IReadOnlyList<GmPayment> GetPayments(long playerId);

    IReadOnlyList<GmAttributeReport> GetAttributes(long playerId, GmAttributeKind? kind = null);

    IReadOnlyList<GmPerformanceReport> GetPerformanceReports();

    /// <summary>The request journal, optionally of one endpoint path such as "/initialize".</summary>
    IReadOnlyList<GmRequestRecord> GetRequests(string? path = null);

    /// <summary>At most <paramref name="limit"/> journalled requests with ids above <paramref name="afterId"/>.</summary>
    IReadOnlyList<GmRequestRecord> GetRequests(string? path, long afterId, int limit);
}

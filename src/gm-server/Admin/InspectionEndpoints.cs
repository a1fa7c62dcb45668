using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lustrava.GmServer.Admin;

/// <summary>
/// Read-only JSON views of the stored data under /inspect, for tests and people. They show
/// device ids, receipts and push tokens, so like /admin they need the admin token, and are off
/// without one. The long lists come a page at a time: "after" the last id seen, "limit" rows.
/// </summary>
public static class InspectionEndpoints
{
    public const int DefaultPage = 100;
    public const int MaxPage = 1000;

    public static void Map(IEndpointRouteBuilder routes, string? adminToken)
    {
        if (string.IsNullOrEmpty(adminToken))
        {
            return;
        }

        var group = routes.MapGroup("/inspect")
            .AddEndpointFilter<LoopbackOnlyFilter>()
            .AddEndpointFilter(new AdminTokenFilter(routes.ServiceProvider.GetRequiredService<TokenGuard>()));
        group.MapGet("/players", (long? after, int? limit, IGmDataReader data) => data.GetPlayers(after ?? 0, Page(limit)));
        group.MapGet("/players/{id:long}", (long id, IGmDataReader data) =>
            data.GetPlayer(id) is { } player ? Results.Ok(player) : Results.NotFound());
        group.MapGet("/players/{id:long}/progress", (long id, IGmDataReader data) => data.GetProgress(id));
        group.MapGet("/players/{id:long}/sessions", (long id, IGmDataReader data) => data.GetSessionReports(id));
        group.MapGet("/players/{id:long}/session-data", (long id, IGmDataReader data) => data.GetSessionData(id));
        group.MapGet("/players/{id:long}/session-summary", (long id, IGmDataReader data) => SessionSummary.Of(data, id));
        group.MapGet("/players/{id:long}/payments", (long id, IGmDataReader data) => data.GetPayments(id));
        group.MapGet("/players/{id:long}/attributes", (long id, IGmDataReader data) => data.GetAttributes(id));
        group.MapGet("/performance", (IGmDataReader data) => data.GetPerformanceReports());
        group.MapGet("/requests", (string? path, long? after, int? limit, IGmDataReader data) => data.GetRequests(path, after ?? 0, Page(limit)));
        group.MapGet("/analytics/inits", (IAnalyticsReader analytics) => analytics.GetInits());
        group.MapGet("/analytics/events", (string? userId, IAnalyticsReader analytics) => analytics.GetEvents(userId));
    }

    private static int Page(int? limit) => Math.Clamp(limit ?? DefaultPage, 1, MaxPage);
}

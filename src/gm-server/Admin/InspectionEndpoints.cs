using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lustrava.GmServer.Admin;

/// <summary>Read-only JSON views of the stored data under /inspect, for tests and people.</summary>
public static class InspectionEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, IGmDataReader data, IAnalyticsReader analytics)
    {
        var group = routes.MapGroup("/inspect").AddEndpointFilter<LoopbackOnlyFilter>();
        group.MapGet("/players", () => data.GetPlayers());
        group.MapGet("/players/{id:long}", (long id) =>
            data.GetPlayer(id) is { } player ? Results.Ok(player) : Results.NotFound());
        group.MapGet("/players/{id:long}/progress", (long id) => data.GetProgress(id));
        group.MapGet("/players/{id:long}/sessions", (long id) => data.GetSessionReports(id));
        group.MapGet("/players/{id:long}/session-data", (long id) => data.GetSessionData(id));
        group.MapGet("/players/{id:long}/payments", (long id) => data.GetPayments(id));
        group.MapGet("/players/{id:long}/attributes", (long id) => data.GetAttributes(id));
        group.MapGet("/performance", () => data.GetPerformanceReports());
        group.MapGet("/requests", (string? path) => data.GetRequests(path));
        group.MapGet("/analytics/inits", () => analytics.GetInits());
        group.MapGet("/analytics/events", (string? userId) => analytics.GetEvents(userId));
    }
}

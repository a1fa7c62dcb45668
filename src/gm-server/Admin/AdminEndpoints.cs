using Lustrava.GmServer.Faults;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lustrava.GmServer.Admin;

/// <summary>
/// GET, PUT and DELETE /admin/fault, for tests that drive the server as a process. Each call
/// needs the admin token in the <see cref="TokenHeader"/> header.
/// </summary>
public static class AdminEndpoints
{
    public const string TokenHeader = "X-Gm-Admin-Token";
    public const string FaultPath = "/admin/fault";

    public static void Map(IEndpointRouteBuilder routes, string? adminToken)
    {
        if (string.IsNullOrEmpty(adminToken))
        {
            return;
        }

        var group = routes.MapGroup(FaultPath)
            .AddEndpointFilter<LoopbackOnlyFilter>()
            .AddEndpointFilter(new AdminTokenFilter(routes.ServiceProvider.GetRequiredService<TokenGuard>()));

        group.MapGet("", (FaultSwitch faults) => Results.Ok(new FaultState(faults.Current, faults.Remaining)));
        group.MapPut("", (GmFault fault, FaultSwitch faults) =>
        {
            try
            {
                faults.Set(fault);
                return Results.Ok(new FaultState(faults.Current, faults.Remaining));
            }
            catch (ArgumentException e)
            {
                return Results.BadRequest(new { error = e.Message });
            }
        });
        group.MapDelete("", (FaultSwitch faults) =>
        {
            faults.Set(GmFault.None);
            return Results.Ok(new FaultState(faults.Current, faults.Remaining));
        });
    }

    /// <summary>The fault in force and how many requests it will still affect.</summary>
    public sealed record FaultState(GmFault Fault, int? Remaining);
}

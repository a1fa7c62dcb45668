/*
 * Checks the header's token through TokenGuard before the endpoint runs; next is called only on
 * Accepted, so a refused call never reaches the handler.
 */
using Microsoft.AspNetCore.Http;

namespace Lustrava.GmServer.Admin;

/// <summary>Lets a call through only with the admin token in the <see cref="AdminEndpoints.TokenHeader"/> header.</summary>
public sealed class AdminTokenFilter(TokenGuard guard) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        // A missing header reads as an empty string, not null, and goes through the guard like a
        // wrong token.
        var given = http.Request.Headers[AdminEndpoints.TokenHeader].ToString();
        return await guard.CheckAsync(http.Connection.RemoteIpAddress, given, "an admin call to " + http.Request.Path, http.RequestAborted) switch
        {
            TokenGuard.Verdict.Accepted => await next(context),
            TokenGuard.Verdict.TooMany => Results.StatusCode(StatusCodes.Status429TooManyRequests),
            _ => Results.StatusCode(StatusCodes.Status401Unauthorized),
        };
    }
}

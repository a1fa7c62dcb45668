/*
 * Turns the header and the expected token into UTF-8 bytes, compares them, and either runs the
 * rest of the pipeline or answers 401 without it.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Lustrava.GmServer.Admin;

/// <summary>Lets a call through only with the admin token in the <see cref="AdminEndpoints.TokenHeader"/> header.</summary>
public sealed class AdminTokenFilter(string adminToken) : IEndpointFilter
{
    private readonly byte[] _token = Encoding.UTF8.GetBytes(adminToken);

    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var given = context.HttpContext.Request.Headers[AdminEndpoints.TokenHeader].ToString();
        // For equal lengths the time taken does not depend on where the bytes differ.
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), _token)
            ? next(context)
            : ValueTask.FromResult<object?>(Results.StatusCode(StatusCodes.Status401Unauthorized));
    }
}

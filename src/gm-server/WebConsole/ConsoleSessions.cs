/*
 * Keeps console sign-ins in a dictionary from session id to expiry time, while the browser carries
 * only the id in a cookie. SignIn adds an entry and sets the cookie, IsSignedIn looks up the id
 * the cookie brings, and SignOut drops both. The dictionary decides: a cookie without a live entry
 * counts as signed out.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Lustrava.GmServer.WebConsole;

/// <summary>
/// Signed-in browsers: a random session id in an HttpOnly, Secure, SameSite=Strict cookie,
/// known only to this process, for a fixed time. Signing out forgets it at once.
/// </summary>
public sealed class ConsoleSessions(TimeProvider time)
{
    public const string CookieName = "lustrava_console";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);

    /// <summary>
    /// Values are absolute expiry times; checking a session does not extend it.
    /// </summary>
    private readonly ConcurrentDictionary<string, DateTimeOffset> _sessions = new(StringComparer.Ordinal);

    /// <summary>Starts a session and sets its cookie on the answer.</summary>
    public void SignIn(HttpContext context)
    {
        var id = Base64Url(RandomNumberGenerator.GetBytes(32));
        var expires = time.GetUtcNow() + Lifetime;
        // Entries whose browsers never return would otherwise stay, so each sign-in sweeps out the
        // expired ones; a concurrent dictionary allows removal during enumeration.
        foreach (var (key, until) in _sessions)
        {
            if (until <= time.GetUtcNow())
            {
                _sessions.TryRemove(key, out _);
            }
        }

        _sessions[id] = expires;
        context.Response.Cookies.Append(CookieName, id, Options(expires));
    }

    public void SignOut(HttpContext context)
    {
        if (context.Request.Cookies.TryGetValue(CookieName, out var id))
        {
            _sessions.TryRemove(id, out _);
        }

        // The path must match the one set at sign-in, or the browser keeps its cookie.
        context.Response.Cookies.Delete(CookieName, Options(DateTimeOffset.UnixEpoch));
    }

    public bool IsSignedIn(HttpContext context)
    {
        if (!context.Request.Cookies.TryGetValue(CookieName, out var id) || !_sessions.TryGetValue(id, out var until))
        {
            return false;
        }

        if (until > time.GetUtcNow())
        {
            return true;
        }

        _sessions.TryRemove(id, out _);
        return false;
    }

    private static CookieOptions Options(DateTimeOffset expires) => new()
    {
        HttpOnly = true,
        Secure = true,
        SameSite = SameSiteMode.Strict,
        Path = ConsolePaths.Root,
        Expires = expires,
        IsEssential = true,
    };

    /// <summary>
    /// 32 bytes encode to 44 characters ending in one '='; trimming leaves 43.
    /// </summary>
    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Http;

namespace Lustrava.GmServer.WebConsole;

/// <summary>What a page handler gets: the request, and the pieces every page form needs.</summary>
public sealed class ConsolePage(HttpContext context, IAntiforgery antiforgery)
{
    public HttpContext Context { get; } = context;

    /// <summary>The hidden anti-forgery field for a form of this page.</summary>
    public Markup TokenField()
    {
        var tokens = antiforgery.GetAndStoreTokens(Context);
        return Html.Of($"""<input type="hidden" name="{tokens.FormFieldName}" value="{tokens.RequestToken}">""");
    }

    public Markup SignOutForm() => Html.Of(
        $"""<form method="post" action="{ConsolePaths.SignOut}">{TokenField()}<button type="submit">Sign out</button></form>""");

    public IResult Render(string title, string? active, Markup body, int status = 200) =>
        Results.Content(Layout.Page(title, active, body, active is null ? Markup.Empty : SignOutForm()).Value, "text/html; charset=utf-8", null, status);

    public string? Query(string name) => Context.Request.Query[name].FirstOrDefault();
}

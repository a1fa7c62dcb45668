/*
 * Renders the sign-in form, which posts the admin token to the sign-in path together with a hidden
 * return path.
 */
namespace Lustrava.GmServer.WebConsole.Pages;

/// <summary>The admin token form.</summary>
public static class SignInPage
{
    /// <summary>
    /// The token argument is ready-made markup placed inside the form, so any field in it is posted
    /// too. A null returnPath becomes an empty value, and a null error leaves the alert out.
    /// </summary>
    public static Markup Body(Markup token, string? returnPath, string? error) => Html.Of($"""
        <div class="signin card">
        {(error is null ? Markup.Empty : Html.Of($"<p class=\"error\" role=\"alert\">{error}</p>"))}
        <form method="post" action="{ConsolePaths.SignIn}">{token}<input type="hidden" name="return" value="{returnPath ?? ""}">
        <label for="token">Admin token</label><input id="token" name="token" type="password" autocomplete="current-password" required autofocus>
        <button type="submit">Sign in</button></form>
        <p class="muted">The token is the server's GmServer:AdminToken setting; when none is set, the server makes one and keeps it in
        the file admin-token in its data folder (the game's default run prints where).</p></div>
        """);
}

using Microsoft.Playwright;

namespace Lustrava.Console.Tests;

/// <summary>The console's address as the app prints it for its stand-in server, opened as a person would.</summary>
public sealed class ConsoleAddressTests
{
    private const string Prefix = "GM server console on ";

    [ChromiumFact]
    public async Task The_printed_address_leads_to_the_sign_in_and_from_there_to_the_players()
    {
        using var dir = new TempFolder();
        await using var app = AppRun.Start(["--headless", "--autoplay", "--data-dir", dir.Path]);
        var line = await app.WaitForLineAsync(l => l.StartsWith(Prefix, StringComparison.Ordinal), TimeSpan.FromSeconds(90));
        Assert.True(line is not null, "the app printed no console address within 90 s: " + app.Errors);

        // "GM server console on https://127.0.0.1:PORT/console/ (admin token in FILE)"
        var address = line[Prefix.Length..line.IndexOf(' ', Prefix.Length)];
        var tokenFile = line[(line.IndexOf("(admin token in ", StringComparison.Ordinal) + "(admin token in ".Length)..^1];
        var token = (await File.ReadAllTextAsync(tokenFile)).Trim();
        Assert.EndsWith("/console/", address, StringComparison.Ordinal);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Needs.ChromiumPath,
            Headless = true,
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
        });
        await using var context = await browser.NewContextAsync(new BrowserNewContextOptions { IgnoreHTTPSErrors = true });
        ConsoleFixture.Patient(context);
        var page = await context.NewPageAsync();

        // Both spellings of the console's root, signed out, lead to the sign-in form.
        foreach (var root in new[] { address, address.TrimEnd('/') })
        {
            var answer = await page.GotoAsync(root);
            Assert.Equal(200, answer!.Status);
            Assert.Contains("/console/sign-in", page.Url, StringComparison.Ordinal);
        }

        await page.FillAsync("#token", token);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync("**/console/players");
        Assert.Equal("Players", await page.InnerTextAsync("h1"));

        // Signed in, the printed address goes straight to the players.
        var again = await page.GotoAsync(address);
        Assert.Equal(200, again!.Status);
        Assert.EndsWith("/console/players", page.Url, StringComparison.Ordinal);
    }
}

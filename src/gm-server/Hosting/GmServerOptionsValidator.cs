using Microsoft.Extensions.Options;

namespace Lustrava.GmServer.Hosting;

/// <summary>The options' own checks as the options framework runs them: one message naming the setting.</summary>
public sealed class GmServerOptionsValidator : IValidateOptions<GmServerOptions>
{
    public ValidateOptionsResult Validate(string? name, GmServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            options.Validate();
            return ValidateOptionsResult.Success;
        }
        catch (ArgumentException e)
        {
            return ValidateOptionsResult.Fail(e.Message);
        }
    }

    /// <summary>Throws <see cref="ArgumentException"/> with the first failure's message.</summary>
    public static void ThrowIfInvalid(GmServerOptions options)
    {
        if (new GmServerOptionsValidator().Validate(Options.DefaultName, options) is { Failed: true } result)
        {
            throw new ArgumentException(result.Failures.First());
        }
    }
}

namespace Lustrava.Engine.Raylib.Platform;

/// <summary>Thrown before a window is opened when there is no display to open it on.</summary>
public sealed class NoDisplayException : Exception
{
    public const string DefaultMessage = "there is no display; run with --headless or under xvfb-run";

    public NoDisplayException()
        : base(DefaultMessage)
    {
    }

    public NoDisplayException(string message)
        : base(message)
    {
    }

    public NoDisplayException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

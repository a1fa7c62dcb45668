namespace Lustrava.Engine.Timing;

/// <summary>The loop's only source of time: seconds since an arbitrary origin, never going back.</summary>
public interface IClock
{
    double Now { get; }
}

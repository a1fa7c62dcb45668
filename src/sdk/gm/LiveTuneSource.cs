namespace TavrinGM;

/// <summary>Where the quality setting in force came from.</summary>
public enum LiveTuneSource
{
    None = 0,

    /// <summary>The server's setting was applied.</summary>
    Remote = 1,

    /// <summary>The final setting differs from the one received.</summary>
    Runtime = 2,
}

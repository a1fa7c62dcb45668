namespace TavrinGames;

/// <summary>The GM controller placed in the first scene.</summary>
public sealed class TavGmController : TavrinGM.TavGmControllerBase;

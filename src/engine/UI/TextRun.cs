namespace Lustrava.Engine.UI;

/// <summary>A piece of one line of text with one style. <see cref="Color"/> null uses the label's colour.</summary>
public sealed record TextRun(string Text, bool Bold, Color? Color, string? Link);

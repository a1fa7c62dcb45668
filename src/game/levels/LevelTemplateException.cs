namespace Lustrava.Game.Levels;

/// <summary>A level template that is missing or malformed: names the file and the field.</summary>
public sealed class LevelTemplateException(string file, string field, string problem)
    : Exception(string.IsNullOrEmpty(field) ? $"{file}: {problem}" : $"{file}: field '{field}' {problem}")
{
    public string File { get; } = file;

    public string Field { get; } = field;
}

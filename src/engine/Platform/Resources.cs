namespace Lustrava.Engine.Platform;

/// <summary>Reads packaged resources by path, without extension, from the assets folder beside the app.</summary>
public static class Resources
{
    private static readonly string[] Extensions = [".json", ".txt", ""];

    /// <summary>The run's resources folder (<see cref="RunServices.ResourcesRoot"/>).</summary>
    public static string Root
    {
        get => RunServices.Current.ResourcesRoot;
        set => RunServices.Current.ResourcesRoot = value;
    }

    /// <summary>The file a resource path resolves to, or null when none exists.</summary>
    public static string? Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in Extensions)
        {
            var file = Path.Combine(Root, path + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>The text of a resource, or null when it does not exist.</summary>
    public static string? LoadText(string path)
    {
        var file = Resolve(path);
        return file is null ? null : File.ReadAllText(file);
    }
}

namespace Lustrava.TestKit;

/// <summary>
/// Short, empty level templates under every name the game plays, so app runs that test something
/// else than the gameplay spend their time on levels ending, not on the play in between.
/// </summary>
public static class QuickLevels
{
    private const string Template = """
        { "track": { "width": 7, "points": [[0, 0, 0], [0, 0, -20], [0, 0, -40]] },
          "look": { "skyTop": "#4FA9EE", "skyHorizon": "#D6EEFB", "skyBottom": "#BFE3F7", "fog": "#D6EEFB",
                    "fogStart": 45, "fogEnd": 170, "ground": "#86C96B", "track": "#F4E7D3", "water": false },
          "endZone": "platform" }
        """;

    private static readonly Lock Gate = new();
    private static string? _folder;

    /// <summary>The assets folder, made once a process, to hand to the app through LUSTRAVA_ASSETS.</summary>
    public static string Folder(IEnumerable<string> levelNames)
    {
        lock (Gate)
        {
            if (_folder is not null) return _folder;
            var root = Path.Combine(Path.GetTempPath(), "lustrava-quick-levels-" + Environment.ProcessId);
            var levels = Path.Combine(root, "Levels");
            Directory.CreateDirectory(levels);
            foreach (var name in levelNames) File.WriteAllText(Path.Combine(levels, "Level_" + name + ".json"), Template);
            return _folder = root;
        }
    }
}

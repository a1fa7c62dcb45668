namespace Lustrava.Gm.Tests.Client;

/// <summary>
/// Short, empty level templates under every name the game plays, so runs that test the GM
/// traffic spend their time on levels ending, not on the gameplay in between.
/// </summary>
internal static class QuickLevels
{
    private const string Template = """
        { "track": { "width": 7, "points": [[0, 0, 0], [0, 0, -20], [0, 0, -40]] },
          "look": { "skyTop": "#4FA9EE", "skyHorizon": "#D6EEFB", "skyBottom": "#BFE3F7", "fog": "#D6EEFB",
                    "fogStart": 45, "fogEnd": 170, "ground": "#86C96B", "track": "#F4E7D3", "water": false },
          "endZone": "platform" }
        """;

    private static readonly Lazy<string> Folder = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "lustrava-quick-levels-" + Environment.ProcessId);
        var levels = Path.Combine(root, "Levels");
        Directory.CreateDirectory(levels);
        foreach (var name in Lustrava.Game.GameScene.LevelList)
            File.WriteAllText(Path.Combine(levels, "Level_" + name + ".json"), Template);
        return root;
    });

    /// <summary>The assets folder to hand to the app through LUSTRAVA_ASSETS.</summary>
    public static string AssetsFolder => Folder.Value;
}

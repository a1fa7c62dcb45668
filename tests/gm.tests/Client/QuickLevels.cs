namespace Lustrava.Gm.Tests.Client;

/// <summary>The test kit's short levels under every name the game plays.</summary>
internal static class QuickLevels
{
    /// <summary>The assets folder to hand to the app through LUSTRAVA_ASSETS.</summary>
    public static string AssetsFolder => TestKit.QuickLevels.Folder(Lustrava.Game.GameScene.LevelList);
}

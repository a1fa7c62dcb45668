using Lustrava.Engine;
using Lustrava.Engine.Rendering;

namespace Lustrava.Game.Gameplay.Templates;

/// <summary>The six gem colours and the materials that show them.</summary>
public static class GemColors
{
    public static readonly string[] Names = ["blue", "green", "pink", "red", "white", "yellow"];

    public static Color Of(string name) => name switch
    {
        "blue" => Color.FromHex("#3D7BFF"),
        "green" => Color.FromHex("#2FD37A"),
        "pink" => Color.FromHex("#FF6FB5"),
        "red" => Color.FromHex("#FF3B47"),
        "white" => Color.FromHex("#F4F7FF"),
        "yellow" => Color.FromHex("#FFD23F"),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "not a gem colour"),
    };

    /// <summary>A glassy, slightly glowing material, so gems read against the track.</summary>
    public static Material Material(string name)
    {
        var c = Of(name);
        return new Material(c) { Glossiness = 0.95f, Emission = new Color(c.R * 0.25f, c.G * 0.25f, c.B * 0.25f) };
    }
}

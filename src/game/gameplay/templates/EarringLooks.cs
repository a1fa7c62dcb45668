using Lustrava.Engine;
using Lustrava.Engine.Rendering;

namespace Lustrava.Game.Gameplay.Templates;

/// <summary>The looks an earring may take, each with the glow its pickup shows on the track.</summary>
public static class EarringLooks
{
    private static readonly (string Name, string Metal, string Glow)[] Looks =
    [
        ("gold", "#F5C542", "#FFD76A"),
        ("silver", "#D9DEE8", "#E8F1FF"),
        ("rose", "#F2A7A0", "#FFB8C9"),
        ("ruby", "#E8344E", "#FF5A73"),
        ("sapphire", "#3C6DF0", "#6E96FF"),
        ("emerald", "#27C27A", "#5BE8A4"),
    ];

    public static int Count => Looks.Length;

    public static string NameOf(int index) => Looks[index].Name;

    /// <summary>Polished metal or enamel; every earring of one look shares this material.</summary>
    public static Material[] EarringMaterials() =>
        [.. Looks.Select(l => new Material(Color.FromHex(l.Metal)) { Glossiness = 0.9f, Emission = Color.FromHex(l.Metal).Scaled(0.12f) })];

    /// <summary>A flat, glowing disc under the pickup in the look's colour.</summary>
    public static Material[] EffectMaterials() =>
        [.. Looks.Select(l => new Material(Color.FromHex(l.Glow).WithAlpha(0.75f)) { Unlit = true })];

    private static Color Scaled(this Color c, float k) => new(c.R * k, c.G * k, c.B * k);
}

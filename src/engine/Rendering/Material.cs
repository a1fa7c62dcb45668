namespace Lustrava.Engine.Rendering;

/// <summary>Colour and light response of a surface.</summary>
public sealed class Material(Color color)
{
    public Color Color { get; set; } = color;

    /// <summary>Added light that does not depend on the sun, for glowing gems and markers.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>0 for matte, 1 for a strong highlight.</summary>
    public float Glossiness { get; set; } = 0.3f;

    /// <summary>Ignores lighting and fog: flat colour.</summary>
    public bool Unlit { get; set; }

    public Material Clone() => new(Color) { Emission = Emission, Glossiness = Glossiness, Unlit = Unlit };
}

using System.Collections.Concurrent;

namespace Lustrava.Engine.Rendering;

/// <summary>Colour and light response of a surface.</summary>
public sealed class Material(Color color)
{
    // Interned names: the same name gives the same identifier for the life of the process.
    private static readonly ConcurrentDictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static int _lastPropertyId;
    private Dictionary<int, Color>? _colors;

    public Color Color { get; set; } = color;

    /// <summary>Added light that does not depend on the sun, for glowing gems and markers.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>0 for matte, 1 for a strong highlight.</summary>
    public float Glossiness { get; set; } = 0.3f;

    /// <summary>Ignores lighting and fog: flat colour.</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// The property name that stands for <see cref="Color"/>: scene data written for another shader
    /// may call the main colour differently.
    /// </summary>
    public string ColorProperty { get; init; } = "Color";

    /// <summary>The identifier of a colour property; look it up once and keep it.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return PropertyIds.GetOrAdd(name, static _ => Interlocked.Increment(ref _lastPropertyId));
    }

    public void SetColor(int propertyId, Color value)
    {
        if (propertyId == PropertyToId(ColorProperty)) Color = value;
        else (_colors ??= [])[propertyId] = value;
    }

    public void SetColor(string property, Color value) => SetColor(PropertyToId(property), value);

    /// <summary>The colour of a property; one never set reads as white, like an untouched shader default.</summary>
    public Color GetColor(int propertyId) =>
        propertyId == PropertyToId(ColorProperty) ? Color
        : _colors is not null && _colors.TryGetValue(propertyId, out var c) ? c : Color.White;

    public Material Clone() => new(Color)
    {
        Emission = Emission,
        Glossiness = Glossiness,
        Unlit = Unlit,
        ColorProperty = ColorProperty,
        _colors = _colors is null ? null : new Dictionary<int, Color>(_colors),
    };
}

using Lustrava.Engine.UI;

namespace Lustrava.Engine.Rendering;

/// <summary>
/// Text placed in the world, such as the scale's "$" display. It lies in the object's local XY
/// plane: lines run along +X, +Y is up, and it reads correctly from the +Z side (from a camera in
/// front of it looking along -Z). <see cref="CharacterSize"/> is the height of one line in local
/// units, scaled by the transform. <see cref="Alignment"/> says which point of the text block sits
/// at the object's origin (MiddleCenter: the block's centre). Lines are split at '\n'. This holds
/// only the data; the rendering backend draws it.
/// </summary>
public sealed class TextMesh3D : Behaviour
{
    public string Text { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in local units.</summary>
    public float CharacterSize { get; set; } = 1f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Turns the text towards the camera every frame instead of using the object's rotation.</summary>
    public bool FaceCamera { get; set; }
}

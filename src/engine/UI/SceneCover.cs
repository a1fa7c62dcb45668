namespace Lustrava.Engine.UI;

/// <summary>
/// Marks the full-screen image of a modal panel (its dim) as covering the scene. While it shows, a
/// window keeps the picture under it (the 3D scene and the interface drawn before the image) as it
/// was when the cover came up, with the image laid over it, and draws again each frame only what
/// is above the cover: what moves under a modal panel waits. The picture is taken again when the
/// image's colour or the window's size changes. Without a window nothing changes.
/// </summary>
public sealed class SceneCover : Behaviour
{
    private static readonly ContextSlot<List<SceneCover>> Slot = new(static () => []);

    /// <summary>The most recently shown cover whose image is shown, or null.</summary>
    public static SceneCover? Shown
    {
        get
        {
            var covers = Slot.Value;
            for (var i = covers.Count - 1; i >= 0; i--)
            {
                var cover = covers[i];
                if (cover.IsActiveAndEnabled && cover.Image is { IsActiveAndEnabled: true }) return cover;
            }
            return null;
        }
    }

    /// <summary>The image on the same object: the one the kept picture is taken under.</summary>
    public Image? Image => GetComponent<Image>();

    protected internal override void OnEnable()
    {
        var covers = Slot.Value;
        covers.Remove(this);
        covers.Add(this);
    }

    protected internal override void OnDisable() => Slot.Value.Remove(this);

    protected internal override void OnDestroy() => Slot.Value.Remove(this);
}

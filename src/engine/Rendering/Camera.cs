using System.Runtime.CompilerServices;

namespace Lustrava.Engine.Rendering;

/// <summary>A perspective camera looking along its transform's forward (-Z).</summary>
public sealed class Camera : Behaviour
{
    private static readonly ContextSlot<StrongBox<Camera?>> MainSlot = new(static () => new(null));

    /// <summary>The camera the backend draws with: the last enabled one tagged "MainCamera", or any enabled one.</summary>
    public static Camera? Main
    {
        get
        {
            var main = MainSlot.Value;
            if (main.Value is { IsActiveAndEnabled: true }) return main.Value;
            main.Value = Scene.Current.FindObjectOfType<Camera>();
            return main.Value;
        }
    }

    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    protected internal override void OnEnable()
    {
        if (GameObject.CompareTag("MainCamera")) MainSlot.Value.Value = this;
    }
}

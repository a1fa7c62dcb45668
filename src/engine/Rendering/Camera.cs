namespace Lustrava.Engine.Rendering;

/// <summary>A perspective camera looking along its transform's forward (-Z).</summary>
public sealed class Camera : Behaviour
{
    private static Camera? _main;

    /// <summary>The camera the backend draws with: the last enabled one tagged "MainCamera", or any enabled one.</summary>
    public static Camera? Main
    {
        get
        {
            if (_main is { IsActiveAndEnabled: true }) return _main;
            _main = Scene.Current.FindObjectOfType<Camera>();
            return _main;
        }
    }

    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    protected internal override void OnEnable()
    {
        if (GameObject.CompareTag("MainCamera")) _main = this;
    }
}

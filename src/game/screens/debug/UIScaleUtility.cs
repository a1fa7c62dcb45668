using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Debug;

/// <summary>
/// Scales a UI block to the screen's shape: wider screens than the reference get a larger block,
/// within limits. It follows the window when its shape changes.
/// </summary>
public sealed class UIScaleUtility : WindowLayout
{
    private Vector2 _referenceResolution = new(1125, 2436);
    private float _clampScale = 1.7f;
    private bool _scaleContent;
    private Transform? _content;
    private Vector3 _initScale = Vector3.One;

    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }

    public float ClampScale { get => _clampScale; set => _clampScale = value; }

    /// <summary>Scale <see cref="Content"/> (by default the first child) instead of this object.</summary>
    public bool ScaleContent { get => _scaleContent; set => _scaleContent = value; }

    public Transform? Content { get => _content; set => _content = value; }

    /// <summary>The factor for a screen of this size.</summary>
    public static float Factor(Vector2 screen, Vector2 reference, float clampScale) =>
        Math.Clamp(screen.X / screen.Y / (reference.X / reference.Y), 0.5f, Math.Max(0.5f, clampScale));

    protected override void OnEnable()
    {
        if (_scaleContent && _content is null && Transform.ChildCount > 0) _content = Transform.GetChild(0);
        _initScale = Target.LocalScale;
        base.OnEnable();
    }

    protected override void OnDisable() => Target.LocalScale = _initScale;

    private Transform Target => _scaleContent && _content is not null ? _content : Transform;

    protected override void Apply(Vector2 screen) =>
        Target.LocalScale = _initScale * Factor(screen, _referenceResolution, _clampScale);
}

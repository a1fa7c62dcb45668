/*
 * Hides a level change behind a full-screen image, reached through Instance. BeginTransition
 * switches the object on and fades from transparent to the image's own colour, then runs the
 * callback that swaps the level. EndTransition fades back and switches the object off before its
 * callback.
 */
using Lustrava.Engine;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Generation;
using Lustrava.Game.Gameplay.Input;
using Lustrava.Game.Gameplay.Movement;

namespace Lustrava.Game.Flow;

/// <summary>A full-screen cover that fades in before a level loads and out after it is set up.</summary>
public sealed class CrossfadeBehaviour : Behaviour
{
    private Image? _image;
    private Color _openColor;
    private Color _closeColor;
    private bool _triggered;

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static CrossfadeBehaviour? Instance
    {
        get => Slot.Value.Instance;
        private set => Slot.Value.Instance = value;
    }

    public float CrossfadeIn { get; set; } = 0.35f;

    public float CrossfadeOut { get; set; } = 0.45f;

    public Image Image
    {
        get
        {
            // The first access records the colour the image has then as the covering one, so it
            // must come before any fade changes it.
            if (!_image.IsAlive())
            {
                _image = GetComponent<Image>() ?? throw new InvalidOperationException("the cover needs an Image on its object");
                _openColor = _image.Color;
                _closeColor = _openColor.WithAlpha(0f);
            }
            return _image;
        }
    }

    protected override void Awake()
    {
        // BeginTransition sets the flag before activating the object, so an Awake that runs
        // afterwards leaves the cover on.
        if (!_triggered) GameObject.SetActive(false);
        // A dead instance or one from another scene is replaced; a second cover in the current
        // scene destroys itself.
        if (!Instance.IsAlive() || !ReferenceEquals(Instance.GameObject.Scene, Scene.Current)) Instance = this;
        else if (!ReferenceEquals(Instance, this)) Destroy(GameObject);
    }

    public Tween BeginTransition(Action? transitionActiveCallback)
    {
        EngineLog.Message("Begin TRANSITION");
        var image = Image;
        if (Tweens.IsTweening(image)) Tweens.Kill(image, complete: true);
        image.Color = _closeColor;
        _triggered = true;
        GameObject.SetActive(true);
        return image.ColorTo(_openColor, CrossfadeIn)
            .SetEase(Ease.Linear).SetUnscaled().SetTarget(image)
            .OnComplete(() => transitionActiveCallback?.Invoke());
    }

    public Tween EndTransition(Action? transitionCompleteCallback)
    {
        EngineLog.Message("End TRANSITION");
        var image = Image;
        if (Tweens.IsTweening(image)) Tweens.Kill(image, complete: true);
        // Scaling by the alpha left keeps the fade speed constant: with CrossfadeOut 0.45, alpha
        // 0.5 takes 0.225 seconds.
        return image.ColorTo(_closeColor, CrossfadeOut * image.Color.A)
            .SetEase(Ease.Linear).SetUnscaled().SetTarget(image)
            .OnComplete(() =>
            {
                GameObject.SetActive(false);
                transitionCompleteCallback?.Invoke();
            });
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate must not clear the surviving cover's registration.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private sealed class State
    {
        public CrossfadeBehaviour? Instance;
    }
}

using System.Numerics;
using Lustrava.Game.Gameplay.Input;

namespace Lustrava.Game.Screens.Tutorials;

/// <summary>
/// A hint that the first press of the finger ends: the tap and the hold. It listens from the moment it
/// is shown and finishes with the hand back at its own size; each kind plays its own hand animation.
/// </summary>
public abstract class PressTutorial : TutorialBase
{
    protected static readonly Vector3 InitialScale = Vector3.One;

    public override void Animate(Action onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        SetHandScale(InitialScale);
        if (InputController.Exists) InputController.PointerDown += OnPointerDown;
        PlayHint(speedMultiplier);
    }

    /// <summary>Starts the looping hand animation, at <paramref name="speedMultiplier"/> times its pace.</summary>
    protected abstract void PlayHint(float speedMultiplier);

    private void OnPointerDown(Vector2 position)
    {
        InputController.PointerDown -= OnPointerDown;
        OnFinish();
        SetHandScale(InitialScale);
    }

    protected override void OnDestroy() => InputController.PointerDown -= OnPointerDown;
}

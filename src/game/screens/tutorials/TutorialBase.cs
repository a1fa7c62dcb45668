using Lustrava.Engine;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;
using TavrinCoroutine;

namespace Lustrava.Game.Screens.Tutorials;

/// <summary>
/// A hand hint with a line of text. It shows itself when animated and hides itself on the
/// scheduler's first check after it was finished, by the gesture or from outside.
/// </summary>
public abstract class TutorialBase : Behaviour
{
    /// <summary>Scene data: the hand picture.</summary>
    public RectTransform? HandImage { get; set; }

    /// <summary>Scene data: the hint's label.</summary>
    public Label? Text { get; set; }

    public float SpeedMultiplier { get; protected set; } = 1f;

    public bool IsClicked { get; protected set; }

    public virtual void Animate(Action onComplete, string text, float speedMultiplier)
    {
        IsClicked = false;
        GameObject.SetActive(true);
        SpeedMultiplier = speedMultiplier;
        if (text != string.Empty && Text.IsAlive()) Text.Text = text;
        CoroutineController.DoAfterCondition(() => IsClicked, () =>
        {
            GameObject.SetActive(false);
            if (HandImage is not null) Tweens.Kill(HandImage, complete: true);
            onComplete();
        });
    }

    public virtual void OnFinish() => IsClicked = true;

    protected void SetHandScale(System.Numerics.Vector3 scale)
    {
        if (HandImage.IsAlive()) HandImage.Transform.LocalScale = scale;
    }
}

/*
 * Shows one randomly picked word by scaling its label up from zero, holding it, then scaling it
 * back down and deactivating it. The shrink is created only in the grow tween's completion
 * handler, so the two run in sequence. The label is hidden at start and is active only while a
 * word is on show.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;
using Lustrava.Game.Gameplay;

namespace Lustrava.Game.Screens;

/// <summary>Pops a random word of praise onto the screen.</summary>
public sealed class SuccessWordsElement : Behaviour
{
    private readonly List<string> _successWords = ["Great", "Excellent", "Perfect", "Amazing", "VeryGood"];
    private Tween _successWordTween;

    public Label? SuccessWord { get; set; }

    /// <summary>Injected in tests so the word is predictable.</summary>
    public System.Random Random { get; set; } = GameRandom.Shared;

    public IReadOnlyList<string> Words => _successWords;

    protected override void Start() => SuccessWord?.GameObject.SetActive(false);

    public void ShootRandomWord(Action? onStartAction, Action? onCompleteAction)
    {
        var label = SuccessWord;
        // Without a label neither callback runs.
        if (label is null) return;
        var t = label.Transform;
        // The upper bound is exclusive, so five words give an index from 0 to 4.
        label.Text = _successWords[Random.Next(_successWords.Count)];
        t.LocalScale = Vector3.Zero;
        label.GameObject.SetActive(true);
        _successWordTween.Kill(complete: false);
        t.ScaleTo(Vector3.One, 0.5f)
            .SetEase(Ease.OutBack).SetTarget(t)
            .OnStart(onStartAction)
            .OnComplete(() =>
            {
                // The delay holds the word at full size: 0.5 s growing, 1 s held, 0.5 s shrinking,
                // about 2 s in all.
                _successWordTween = t.ScaleTo(Vector3.Zero, 0.5f)
                    .SetEase(Ease.InBack).SetDelay(1f).SetTarget(t)
                    .OnComplete(() =>
                    {
                        onCompleteAction?.Invoke();
                        label.GameObject.SetActive(false);
                    });
            });
    }
}

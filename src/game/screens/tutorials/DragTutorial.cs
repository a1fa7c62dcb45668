/*
 * Teaches a drag by sliding the hand along a polyline through the scene's way points, over and
 * over, until the player starts a drag. Animate puts the hand at the start, lets the base show the
 * hint and wait for IsClicked, subscribes to DragBegin and starts the looping tween. OnDragBegin
 * unsubscribes and calls OnFinish, after which the base's waiting callback hides the hint and
 * kills the tween through its target, HandImage.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Tweening;
using Lustrava.Engine.UI;
using Lustrava.Game.Gameplay.Input;

namespace Lustrava.Game.Screens.Tutorials;

/// <summary>A hand that slides along way points: drag.</summary>
public sealed class DragTutorial : TutorialBase
{
    /// <summary>Scene data: the way points of the hint, siblings of the hand, at least one.</summary>
    public IReadOnlyList<RectTransform> PathTransforms { get; set; } = [];

    public override void Animate(Action onComplete, string text, float speedMultiplier)
    {
        // Moved before the base activates the object, so the hand isn't seen first where the last
        // run left it.
        if (HandImage.IsAlive() && PathTransforms.Count > 0) HandImage.AnchoredPosition = PathTransforms[0].AnchoredPosition;
        base.Animate(onComplete, text, 1f);
        var points = PathTransforms.Select(p => p.AnchoredPosition).ToArray();
        if (InputController.Exists) InputController.DragBegin += OnDragBegin;
        // With fewer than two points the hand stays still, but the drag subscribed to above still
        // ends the hint.
        if (!HandImage.IsAlive() || points.Length < 2) return;
        var hand = HandImage;
        var path = new Polyline(points);
        var along = 0f;
        Tweens.To(() => along, v =>
            {
                along = v;
                hand.AnchoredPosition = path.At(v);
            }, 1f, 1f)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetTarget(HandImage);
    }

    private void OnDragBegin(Vector3 position)
    {
        InputController.DragBegin -= OnDragBegin;
        OnFinish();
    }

    protected override void OnDestroy() => InputController.DragBegin -= OnDragBegin;

    /// <summary>Straight segments walked at an even pace.</summary>
    private sealed class Polyline
    {
        private readonly Vector2[] _points;
        private readonly float[] _lengths;
        private readonly float _total;

        public Polyline(Vector2[] points)
        {
            _points = points;
            _lengths = new float[points.Length];
            // Running distance from the start to each point: for x = -280, 280, -280 this gives 0,
            // 560, 1120.
            for (var i = 1; i < points.Length; i++) _lengths[i] = _lengths[i - 1] + Vector2.Distance(points[i - 1], points[i]);
            _total = _lengths[^1];
        }

        public Vector2 At(float fraction)
        {
            if (_total <= 0f) return _points[0];
            var d = Math.Clamp(fraction, 0f, 1f) * _total;
            for (var i = 1; i < _points.Length; i++)
            {
                // Skips segments that end before d; the last one is taken regardless, so rounding
                // can't run past the end. With lengths 0, 560, 1120, a fraction of 0.75 gives d =
                // 840, passes the first segment and lands halfway along the second.
                if (d > _lengths[i] && i < _points.Length - 1) continue;
                var span = _lengths[i] - _lengths[i - 1];
                return span <= 0f ? _points[i] : Vector2.Lerp(_points[i - 1], _points[i], (d - _lengths[i - 1]) / span);
            }
            return _points[^1];
        }
    }
}

using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Splines;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.Earrings;
using Lustrava.Game.Gameplay.EndZone;
using Lustrava.Game.Gameplay.Movement;
using Lustrava.Game.Gameplay.Templates;
using Lustrava.Game.Screens;
using Lustrava.Game.Screens.Result;
using TavrinNavigation;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Game.Autoplay;

/// <summary>
/// A built-in player for demos and smoke runs. It acts only through the pointer, as a person
/// would: it holds the finger down while the head runs and drags sideways towards the earring
/// pickups ahead and away from the hooks; in the scale zone it taps, in the platform zone it holds;
/// on the result panel it taps the claim button (with ads, every other time the reject button) once
/// the button has popped in.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    private const float LookAhead = 26f;
    private const float Lane = 0.25f;
    private const int PlanEveryFrames = 4;

    private readonly Dictionary<GameObject, (float T, float Lateral)> _placed = [];
    private readonly List<CollectableBehaviour> _pickups = [];
    private readonly List<Transform> _hooks = [];
    private readonly List<Lustrava.Engine.Physics.Collider> _colliders = [];
    private MovementController? _movement;
    private float _targetX;
    private int _frame;
    private double _nextTapAt;
    private double _releaseAt;
    private GameOverPanelParams? _pressedFor;
    private Vector2? _tapAt;
    private int _results;
    private float _seenFor;
    private float _screenSeenFor;
    private GameOverPanelParams? _videoFailedFor;

    public static AutoPlayer Attach()
    {
        var go = new GameObject("AutoPlayer");
        go.DontDestroyOnLoad();
        return go.AddComponent<AutoPlayer>();
    }

    /// <summary>Where the finger rests, as a share of the window.</summary>
    public Vector2 RestPoint { get; set; } = new(0.5f, 0.72f);

    /// <summary>Seconds between taps in the scale zone.</summary>
    public float TapInterval { get; set; } = 0.7f;

    /// <summary>Seconds of one hold in the platform zone before the finger lifts and presses again.</summary>
    public float HoldSeconds { get; set; } = 4f;

    /// <summary>How long a shown button is looked at before it is tapped, in real seconds.</summary>
    public float ReactionSeconds { get; set; } = 1f;

    /// <summary>Taps made on the result panel's buttons.</summary>
    public int Taps { get; private set; }

    protected override void Update()
    {
        if (_tapAt is { } lift)
        {
            PointerInput.PointerUp(lift);
            _tapAt = null;
            return;
        }
        if (AnswerServiceScreen()) return;
        var playing = Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) ?? false;
        if (!playing)
        {
            if (PointerInput.IsDown) Release();
            else TapResultButton();
            _movement = null;
            _placed.Clear();
            _pickups.Clear();
            _hooks.Clear();
            _frame = 0;
            return;
        }
        if (!_movement.IsAlive()) _movement = GameObject.Scene.FindObjectOfType<MovementController>();
        if (_movement is null) return;
        if (_movement.Enabled) Run(_movement);
        else if (GameObject.Scene.FindObjectOfType<NewEndGameController>() is not null) HoldInZone();
        else TapInZone();
    }

    private void Run(MovementController movement)
    {
        var rest = Canvas.ScreenSize * RestPoint;
        if (!PointerInput.IsDown)
        {
            PointerInput.PointerDown(rest);
            // A short move down starts the drag at once, so later sideways moves steer in full.
            PointerInput.PointerMove(rest + new Vector2(0, 24));
            return;
        }
        if (!movement.IsMoving)
        {
            // The press landed on something else (the fading cover): lift and press again.
            PointerInput.PointerUp(PointerInput.Position);
            return;
        }
        if (movement.PlayerTransform is null || movement.Follower?.Spline is not { } spline) return;
        if (_frame++ % PlanEveryFrames == 0) _targetX = PlanLateral(movement, spline);
        var x = movement.PlayerTransform.LocalPosition.X;
        var error = _targetX - x;
        if (MathF.Abs(error) < 0.05f) return;
        // Screen share that moves the head by the error, limited per frame like a quick finger.
        var share = Math.Clamp(error, -0.35f, 0.35f) / (movement.MoveRange * movement.InputSensitivity);
        var to = PointerInput.Position + new Vector2(share * Canvas.ScreenSize.X, 0);
        to.X = Math.Clamp(to.X, 2f, Canvas.ScreenSize.X - 2f);
        PointerInput.PointerMove(to);
    }

    /// <summary>The sideways position that collects the most pickups ahead while keeping the chains clear of hooks.</summary>
    private float PlanLateral(MovementController movement, Spline spline)
    {
        if (_frame % (PlanEveryFrames * 8) == 1) Survey();

        var here = movement.Follower!.RelativePosition;
        var trail = TrailLength(movement);
        // Near hooks a sideways move swings the trailing chains into them: keep still unless it pays.
        var calm = 0.02f;
        foreach (var h in _hooks)
        {
            Locate(h.GameObject, spline, here, out var d, out _);
            if (d < 10f && d > -trail) calm = 0.6f;
        }
        var range = movement.MoveRange;
        var current = movement.PlayerTransform!.LocalPosition.X;
        var best = current;
        var bestScore = float.NegativeInfinity;
        for (var x = -range; x <= range + 1e-3f; x += Lane)
        {
            // A small pull to the centre and to where the head is keeps it calm when nothing is near.
            var score = -calm * MathF.Abs(x - current) - 0.01f * MathF.Abs(x);
            foreach (var p in _pickups)
            {
                if (p.IsCollected || !Ahead(p.GameObject, spline, here, out var d, out var lat)) continue;
                var near = MathF.Abs(x - lat);
                if (near < 1.3f) score += (1.3f - near) * 2f / (1f + d / 8f);
            }
            foreach (var h in _hooks)
            {
                // The chains trail behind the head, so a hook just passed is still a danger to them.
                Locate(h.GameObject, spline, here, out var d, out var lat);
                if (d > 14f || d < -trail) continue;
                // Earrings hang from both ears, 0.8 to each side of the head: a hook right under the
                // head passes between the chains, one near an ear catches that ear's chain.
                var near = MathF.Min(MathF.Abs(x - 0.8f - lat), MathF.Abs(x + 0.8f - lat));
                if (near < 0.65f) score -= (0.65f - near) * 30f / (1f + MathF.Max(d, 0f) / 6f);
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = x;
            }
        }
        return best;
    }

    /// <summary>Looks for the track's pickups and hooks; new ones appear when the track is filled after the start.</summary>
    private void Survey()
    {
        _pickups.Clear();
        GameObject.Scene.FindObjectsOfType(_pickups);
        _hooks.Clear();
        // Into a kept list: a new one of every collider each survey was most of a played frame's garbage.
        _colliders.Clear();
        GameObject.Scene.FindObjectsOfType(_colliders);
        foreach (var c in _colliders)
        {
            if (c.IsTrigger && c.GameObject.CompareTag(EarringBehaviour.HookTag)) _hooks.Add(c.Transform);
        }
        _colliders.Clear();
    }

    private bool Ahead(GameObject go, Spline spline, float here, out float distance, out float lateral)
    {
        Locate(go, spline, here, out distance, out lateral);
        return distance > 0.5f && distance < LookAhead;
    }

    /// <summary>How far behind the head the longer chain reaches, at most ten units.</summary>
    private static float TrailLength(MovementController movement)
    {
        var head = movement.GetComponentInChildren<HeadBehaviour>();
        var n = Math.Max(head?.LeftEarringChainController?.CurrentEarringCount() ?? 0, head?.RightEarringChainController?.CurrentEarringCount() ?? 0);
        return Math.Min(10f, n * EarringTemplate.Length * CollectableTemplate.EarringScale * 0.6f);
    }

    /// <summary>An object's track position relative to the head (positive ahead) and its offset across the track.</summary>
    private void Locate(GameObject go, Spline spline, float here, out float distance, out float lateral)
    {
        if (!_placed.TryGetValue(go, out var placed))
        {
            var p = go.Transform.Position;
            var t = spline.GetNearestT(p);
            placed = (t, Vector3.Dot(p - spline.EvaluatePosition(t), spline.EvaluateRight(t)));
            _placed[go] = placed;
        }
        distance = (placed.T - here) * spline.Length;
        lateral = placed.Lateral;
    }

    private void TapInZone()
    {
        var now = Lustrava.Engine.Timing.Time.RealTime;
        if (PointerInput.IsDown)
        {
            if (now >= _releaseAt) PointerInput.PointerUp(PointerInput.Position);
            return;
        }
        if (now < _nextTapAt) return;
        PointerInput.PointerDown(Canvas.ScreenSize * RestPoint);
        _releaseAt = now + 0.08;
        _nextTapAt = now + TapInterval;
    }

    private void HoldInZone()
    {
        var now = Lustrava.Engine.Timing.Time.RealTime;
        if (PointerInput.IsDown)
        {
            if (now >= _releaseAt)
            {
                PointerInput.PointerUp(PointerInput.Position);
                _nextTapAt = now + 0.25;
            }
            return;
        }
        if (now < _nextTapAt) return;
        PointerInput.PointerDown(Canvas.ScreenSize * RestPoint);
        _releaseAt = now + HoldSeconds;
    }

    private static void Release()
    {
        if (PointerInput.IsDown) PointerInput.PointerUp(PointerInput.Position);
    }

    private void TapResultButton()
    {
        if (Nav.Panel?.ActivePanelView is not GameOverPanel panel || !panel.IsInteractive || panel.CurrentParams is not { } p || ReferenceEquals(p, _pressedFor))
        {
            _seenFor = 0;
            return;
        }
        // After a video that could not play, take the plain reward as a person would.
        var useReject = panel.AdsAvailable && (_results % 2 == 1 || ReferenceEquals(_videoFailedFor, p));
        var button = useReject ? panel.RejectButton : panel.ClaimButton;
        if (!IsShown(button))
        {
            _seenFor = 0;
            return;
        }
        _seenFor += Lustrava.Engine.Timing.Time.UnscaledDeltaTime;
        if (_seenFor < ReactionSeconds) return;
        _seenFor = 0;
        var rt = button.GetComponent<RectTransform>();
        if (rt is null) return;
        var centre = rt.GetScreenRect().Center;
        PointerInput.PointerDown(centre);
        _tapAt = centre;
        _pressedFor = p;
        _results++;
        Taps++;
    }

    /// <summary>
    /// Answers a screen that waits for the player: allows tracking when asked, and closes the
    /// no-internet and no-video screens (the claim behind them then takes the plain reward).
    /// </summary>
    private bool AnswerServiceScreen()
    {
        // No search of the scene every frame: only the simulated platform has a dialog to answer.
        var dialog = (Lustrava.Engine.Platform.TrackingAuthorization.Platform as Screens.Service.SimulatedTrackingPlatform)?.Dialog;
        var button = dialog is { IsShowing: true } ? dialog.AllowButton
            : Nav.Overlay?.ActiveOverlayView switch
            {
                Screens.Service.IDFAAuthorizationOverlay prompt => prompt.AllowButton,
                Screens.Service.NoInternetOverlay or Screens.Service.AdsNotReadyOverlay => Nav.Overlay.ActiveOverlayView.CloseButton,
                _ => null,
            };
        if (button is null) return false;
        if (PointerInput.IsDown) Release();
        if (!IsShown(button))
        {
            _screenSeenFor = 0;
            return true;
        }
        _screenSeenFor += Lustrava.Engine.Timing.Time.UnscaledDeltaTime;
        if (_screenSeenFor < ReactionSeconds) return true;
        _screenSeenFor = 0;
        if (button.GetComponent<RectTransform>() is not { } rt) return true;
        if (Nav.Panel?.ActivePanelView is GameOverPanel { CurrentParams: { } p } && ReferenceEquals(p, _pressedFor))
        {
            _videoFailedFor = p;
            _pressedFor = null;
        }
        var centre = rt.GetScreenRect().Center;
        PointerInput.PointerDown(centre);
        _tapAt = centre;
        return true;
    }

    /// <summary>Active, pressable and fully popped in, as a person would wait for it to be.</summary>
    private static bool IsShown([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Button? button)
    {
        if (button is null || !button.IsActiveAndEnabled || !button.Interactable) return false;
        for (var t = button.Transform; t is not null; t = t.Parent)
        {
            if (t.LocalScale.X < 0.999f || t.LocalScale.Y < 0.999f) return false;
        }
        return true;
    }
}

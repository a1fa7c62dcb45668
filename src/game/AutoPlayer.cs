using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;
using Lustrava.Game.Screens;
using TavrinNavigation;

namespace Lustrava.Game;

/// <summary>
/// A built-in player for demos and smoke runs. It acts only through the pointer, as a person
/// would: it holds the finger down while a level is being played, and on the result panel it taps
/// the claim button (with ads, every other time the reject button) once the button has popped in.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    private GameOverPanelParams? _pressedFor;
    private Vector2? _tapAt;
    private int _results;
    private float _seenFor;

    public static AutoPlayer Attach()
    {
        var go = new GameObject("AutoPlayer");
        go.DontDestroyOnLoad();
        return go.AddComponent<AutoPlayer>();
    }

    /// <summary>Where the finger rests, as a share of the window.</summary>
    public Vector2 RestPoint { get; set; } = new(0.5f, 0.72f);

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
        var playing = Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) ?? false;
        var at = Canvas.ScreenSize * RestPoint;
        if (playing && !PointerInput.IsDown) PointerInput.PointerDown(at);
        else if (!playing && PointerInput.IsDown) PointerInput.PointerUp(at);
        if (!playing && !PointerInput.IsDown) TapResultButton();
    }

    private void TapResultButton()
    {
        if (Nav.Panel?.ActivePanelView is not GameOverPanel panel || !panel.IsInteractive || panel.CurrentParams is not { } p || ReferenceEquals(p, _pressedFor))
        {
            _seenFor = 0;
            return;
        }
        var useReject = panel.AdsAvailable && _results % 2 == 1;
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

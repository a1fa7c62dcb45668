using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;
using TavrinNavigation;

namespace Lustrava.Game;

/// <summary>
/// A built-in player for demos and smoke runs. It acts only through the pointer, as a person
/// would: it holds the finger down while a level is being played and lifts it otherwise.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    public static AutoPlayer Attach()
    {
        var go = new GameObject("AutoPlayer");
        go.DontDestroyOnLoad();
        return go.AddComponent<AutoPlayer>();
    }

    /// <summary>Where the finger rests, as a share of the window.</summary>
    public Vector2 RestPoint { get; set; } = new(0.5f, 0.72f);

    protected override void Update()
    {
        var playing = Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) ?? false;
        var at = Canvas.ScreenSize * RestPoint;
        if (playing && !PointerInput.IsDown) PointerInput.PointerDown(at);
        else if (!playing && PointerInput.IsDown) PointerInput.PointerUp(at);
    }
}

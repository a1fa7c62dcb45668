using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens;

/// <summary>A layout that places its object for the window's size, and again whenever that size changes.</summary>
public abstract class WindowLayout : Behaviour
{
    private Vector2 _laidOutFor;

    protected override void OnEnable() => LayOut();

    protected override void Update()
    {
        if (Canvas.ScreenSize != _laidOutFor) LayOut();
    }

    /// <summary>Places the object for a window of this size in pixels (never empty).</summary>
    protected abstract void Apply(Vector2 screen);

    private void LayOut()
    {
        _laidOutFor = Canvas.ScreenSize;
        if (_laidOutFor.X > 0 && _laidOutFor.Y > 0) Apply(_laidOutFor);
    }
}

using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Physics;
using Lustrava.Engine.Timing;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay;
using Lustrava.Game.Gameplay.Input;
using TavrinCoroutine;
using Lustrava.Engine.Platform;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Game.Tests.Gameplay;

/// <summary>A fresh engine with physics and the input controller on a manual clock; pointer events go through the event system.</summary>
internal sealed class GameplayHost : IDisposable
{
    private readonly TestLoop _loop = new(TestServices.Builder().Chance(Seed));

    public GameplayHost(float width = 540, float height = 960, float dpi = 96)
    {
        Canvas.ScreenSize = new Vector2(width, height);
        Screen.Dpi = dpi;
        Physics = PhysicsWorld.Attach(Loop);
        Input = InputCatcher.Build();
        Frames(1);
    }

    public ManualClock Clock => _loop.Clock;

    public EngineLoop Loop => _loop.Loop;

    public PhysicsWorld Physics { get; }

    public InputController Input { get; }

    public Vector2 Center => Canvas.ScreenSize / 2;

    public void Frames(int n = 1, double seconds = TestLoop.Frame) => _loop.Frames(n, seconds);

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds * 60));

    public void Down(Vector2 at)
    {
        PointerInput.PointerDown(at);
        Frames(1);
    }

    public void Move(Vector2 to)
    {
        PointerInput.PointerMove(to);
        Frames(1);
    }

    public void Up()
    {
        PointerInput.PointerUp(PointerInput.Position);
        Frames(1);
    }

    /// <summary>Presses and moves straight down past the drag threshold, so later sideways moves count in full.</summary>
    public void BeginDrag(Vector2 at)
    {
        Down(at);
        Move(at + new Vector2(0, Loop.EventSystem.DragThreshold + 2));
        Frames(2);
    }

    /// <summary>Moves sideways by a share of the screen width, in small steps.</summary>
    public void DragBy(float screenShare, int steps = 10)
    {
        var from = PointerInput.Position;
        for (var i = 1; i <= steps; i++) Move(from + new Vector2(screenShare * Canvas.ScreenSize.X * i / steps, 0));
    }

    /// <summary>Gameplay chance seeded, so a level plays out the same every time.</summary>
    /// <summary>The seed the gameplay tests play on.</summary>
    public const int Seed = 20261223;

    public void Dispose() => _loop.Dispose();
}

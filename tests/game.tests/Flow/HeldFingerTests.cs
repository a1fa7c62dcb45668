/*
 * Puts a touch down before the level exists and checks that it drives the head once the run
 * starts, and that lifting it stops the head. The test steps the host's frames between pointer
 * events and compares head positions along Z.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Engine.UI.Pointer;
using Lustrava.Game.Flow;
using Lustrava.Game.Gameplay.Movement;

namespace Lustrava.Game.Tests.Flow;

public sealed class HeldFingerTests
{
    [Fact]
    public void A_finger_held_down_while_the_level_appears_starts_the_run()
    {
        using var host = new GameTestHost();
        // An exact text match on ShortTrack's points: it moves the end from z -4 to -80, so the
        // head has track left while the finger is held.
        host.WriteLevel("Long", GameTestHost.ShortTrack.Replace("[[0,0,0],[0,0,-4]]", "[[0,0,0],[0,0,-80]]", StringComparison.Ordinal));
        var started = false;
        InGameController.GameStarted += () => started = true;
        GameScene.Build(["Long"]);
        host.Frames(2);
        // Down on the loading panel, before there is a level: the finger stays down from then on.
        PointerInput.PointerDown(new Vector2(270, 600));
        Assert.True(host.RunUntil(() => started), "the level never started");
        var head = Scene.Current.FindObjectOfType<HeadBehaviour>()!;
        var at = head.Transform.Position;
        host.Frames(120);
        Assert.True(head.Transform.Position.Z < at.Z - 1f, $"the head stood still under a held finger ({at} -> {head.Transform.Position})");
        PointerInput.PointerUp(new Vector2(270, 600));
        // The head may take a moment to come to rest, so the position is sampled only after 60
        // frames.
        host.Frames(60);
        var stopped = head.Transform.Position;
        host.Frames(30);
        Assert.Equal(stopped.Z, head.Transform.Position.Z, 2);
    }
}

/*
 * Checks the interface scaler, the fake cursor and the build facts. The scale factor and the build
 * facts are read directly, while the scaler and cursor tests need a host to run frames.
 * Canvas.ScreenSize is shared by all canvases, so a test sets it before it builds anything that
 * depends on it.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Input;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens.Debug;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Game.Tests.Screens.Debug;

public class RecordingToolsTests
{
    /// <summary>
    /// The factor is the screen's width / height divided by that of the 1125 x 2436 reference, held
    /// between 0.5 and the clamp. For 1080 x 1920 that is 0.5625 / 0.4618 = 1.218; 2048 x 1536
    /// would give 2.887 and is cut to 1.7.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.7f, 1.218f)]
    [InlineData(1536, 2048, 1.7f, 1.624f)]
    [InlineData(2048, 1536, 1.7f, 1.7f)]  // wider screens are capped
    [InlineData(400, 2400, 1.7f, 0.5f)]   // very narrow ones too
    [InlineData(1125, 2436, 1.7f, 1f)]
    public void The_ui_scale_factor_follows_the_screen_shape(int width, int height, float clamp, float expected) =>
        Assert.Equal(expected, UIScaleUtility.Factor(new Vector2(width, height), new Vector2(1125, 2436), clamp), 3);

    [Fact]
    public void A_scaled_block_grows_with_a_wider_window_and_gets_its_scale_back_when_disabled()
    {
        using var host = new GameTestHost();
        Canvas.ScreenSize = new Vector2(1080, 1920);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var block = new GameObject("Block", canvas.Transform);
        block.AddComponent<RectTransform>();
        var content = new GameObject("Content", block.Transform);
        content.Transform.LocalScale = new Vector3(2, 2, 1);
        // With ScaleContent the factor goes to the child and the block keeps its own scale. It is
        // applied as the component is added, since no frame runs before the checks.
        var scaler = block.AddComponent(new UIScaleUtility { ScaleContent = true });

        Assert.Same(content.Transform, scaler.Content);
        Assert.Equal(2 * 1.218f, content.Transform.LocalScale.X, 2);
        Assert.Equal(Vector3.One, block.Transform.LocalScale);

        Canvas.ScreenSize = new Vector2(1536, 2048);
        host.Frames(1);
        // The factor multiplies the content's first scale of 2, giving 3.248; multiplying the
        // already scaled 2.436 would go wrong at each resize.
        Assert.Equal(2 * 1.624f, content.Transform.LocalScale.X, 2);

        scaler.Enabled = false;
        Assert.Equal(new Vector3(2, 2, 1), content.Transform.LocalScale);
    }

    [Fact]
    public void The_fake_cursor_picks_pictures_with_k_and_l_and_swaps_with_the_system_cursor_on_space()
    {
        using var host = new GameTestHost();
        var cursor = FakeCursor.Build();
        cursor.GameObject.SetActive(true);
        var pictures = cursor.Cursors;
        // Gives the index of the first active picture, or -1 when none is shown.
        int Shown() => Array.FindIndex(pictures, p => p.ActiveSelf);

        Assert.False(SystemCursor.Visible);
        Assert.Equal(0, Shown());
        // K steps back and L steps forward, both wrapping round: from 0, K goes to the last
        // picture and L then returns to 0.
        Press(host, Key.K);
        Assert.Equal(pictures.Length - 1, cursor.currentCursor);
        Assert.Equal(pictures.Length - 1, Shown());
        Press(host, Key.L);
        Assert.Equal(0, Shown());

        Press(host, Key.Space);
        Assert.True(SystemCursor.Visible);
        Assert.Equal(-1, Shown());
        Press(host, Key.Space);
        Assert.False(SystemCursor.Visible);
        Assert.Equal(0, Shown());

        // One key a frame, in the order K, L, space.
        Keyboard.Press(Key.L);
        Keyboard.Press(Key.Space);
        // Both keys are down in this frame but only L acts, moving from picture 0 to 1. Had space
        // acted too, the system cursor would be visible.
        host.Frames(1);
        Assert.Equal(1, Shown());
        Assert.False(SystemCursor.Visible);

        // Switching the object off must hand the system cursor back at once, without another
        // frame.
        cursor.GameObject.SetActive(false);
        Assert.True(SystemCursor.Visible);
    }

    [Fact]
    public void The_fake_cursor_follows_the_pointer()
    {
        using var host = new GameTestHost();
        Canvas.ScreenSize = new Vector2(540, 960);
        var cursor = FakeCursor.Build();
        cursor.GameObject.SetActive(true);
        PointerInput.PointerMove(new Vector2(100, 300));
        host.Frames(1);
        var rect = cursor.Cursors[0].GetComponent<RectTransform>()!.GetScreenRect();
        // The arrow's tip is its top-left corner.
        Assert.Equal(100, rect.X, 1);
        Assert.Equal(300, rect.Y, 1);
    }

    [Fact]
    public void The_build_facts_come_from_the_build_with_their_defaults()
    {
        Assert.Equal("LustravaAndroid", JenkinsBuffer.ItemName);
        Assert.Equal("41", JenkinsBuffer.BuildNumber);
        Assert.Equal("Is Debug Mode: false,Is Log Mode: false,Is Local Mode: false,Is App Bundle: True", JenkinsBuffer.BuildParameters);
    }

    /// <summary>
    /// Holds the key for one frame and then lets go, so that the next call with the same key counts
    /// as a new press.
    /// </summary>
    private static void Press(GameTestHost host, Key key)
    {
        Keyboard.Press(key);
        host.Frames(1);
        Keyboard.Release(key);
    }
}

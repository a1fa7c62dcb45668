/*
 * Drives a TavButton through simulated pointer input in a test host and checks its press state,
 * scale and click count. Each test starts the host first, then builds a canvas with a single
 * button, queues pointer calls and runs frames so that the button can react. The positions come
 * from the laid-out rect, so no test depends on fixed screen coordinates.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens;
using Lustrava.Game.Screens.Service;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Game.Tests.Screens.Service;

public class TavButtonTests
{
    /// <summary>
    /// Outside lies a full rect height from the centre while the edge is half a height away, so it
    /// misses the button at whatever scale the canvas gives it.
    /// </summary>
    private static (TavButton Button, Vector2 Centre, Vector2 Outside) Scene()
    {
        var canvas = Ui.Canvas(null, "Canvas", 0);
        var face = Ui.Box(canvas.Transform, "Face", Color.White);
        face.At(new Vector2(0.5f, 0.5f), new Vector2(400, 200), Vector2.Zero);
        var button = face.GameObject.AddComponent<TavButton>();
        var rect = face.RectTransform.GetScreenRect();
        return (button, rect.Center, rect.Center + new Vector2(0, rect.Height));
    }

    [Fact]
    public void A_press_released_on_the_button_clicks_once_and_shrinks_it_meanwhile()
    {
        using var host = new GameTestHost();
        var (button, centre, _) = Scene();
        var clicks = 0;
        button.Clicked += () => clicks++;

        PointerInput.PointerDown(centre);
        // Fifteen frames let the scale settle near 0.9 before it is compared to two decimals.
        host.Frames(15);
        Assert.True(button.isPressed);
        Assert.Equal(0.9f, button.Transform.LocalScale.X, 2);
        Assert.Equal(0, clicks);
        PointerInput.PointerUp(centre);
        host.Frames(15);
        Assert.Equal(1, clicks);
        Assert.False(button.isPressed);
        Assert.Equal(1f, button.Transform.LocalScale.X, 2);
    }

    [Theory]
    [InlineData(true)]  // slides off, comes back, released on it
    [InlineData(false)] // slides off and is released outside
    public void Leaving_the_button_ends_the_press_so_it_does_not_click(bool comeBack)
    {
        using var host = new GameTestHost();
        var (button, centre, outside) = Scene();
        var clicks = 0;
        button.Clicked += () => clicks++;

        PointerInput.PointerDown(centre);
        host.Frames(1);
        PointerInput.PointerMove(outside);
        host.Frames(1);
        Assert.False(button.isPressed);
        Assert.False(button.isTargeted);
        if (comeBack)
        {
            // Coming back makes the button targeted again but does not revive the press, so the
            // release below still counts no click.
            PointerInput.PointerMove(centre);
            host.Frames(1);
            Assert.True(button.isTargeted);
        }
        PointerInput.PointerUp(comeBack ? centre : outside);
        host.Frames(1);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_neither_shrinks_nor_clicks()
    {
        using var host = new GameTestHost();
        var (button, centre, _) = Scene();
        button.Interactable = false;
        var clicks = 0;
        button.Clicked += () => clicks++;
        PointerInput.PointerDown(centre);
        host.Frames(10);
        PointerInput.PointerUp(centre);
        host.Frames(1);
        Assert.Equal(0, clicks);
        // Compared exactly, one frame after the release, so even a slight shrink would show.
        Assert.Equal(1f, button.Transform.LocalScale.X);
    }
}

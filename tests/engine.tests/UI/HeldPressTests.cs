/*
 * Checks who owns a held press once the cover it landed on is deactivated. If no handler took the
 * press, it passes to the pad beneath; if one did, or the finger is already up, the pad gets
 * nothing. Blocker builds the cover with or without a handler, and the tests read the outcome from
 * the scene's log.
 */
using System.Numerics;
using Lustrava.Engine.UI;

namespace Lustrava.Engine.Tests.UI;

/// <summary>A press held while what it landed on goes away.</summary>
public sealed class HeldPressTests
{
    private static GameObject Blocker(UiScene ui, bool withHandler)
    {
        var canvas = ui.Canvas("cover", 10);
        if (withHandler) return ui.Element("cover", canvas, 0, 0, 500, 500).GameObject;
        var go = new GameObject("cover", canvas.Transform);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(500, 500), Vector2.Zero);
        // A bare image stops the pointer from reaching the pad but has no handler to take the
        // press.
        go.AddComponent(new Image { RaycastTarget = true });
        return go;
    }

    [Fact]
    public void A_finger_held_on_a_cover_that_goes_away_comes_down_on_what_lies_under_it_and_comes_up_there()
    {
        using var ui = new UiScene();
        ui.Element("pad", ui.Canvas("ui"), 0, 0, 500, 500);
        var cover = Blocker(ui, withHandler: false);
        ui.Down(100, 100);
        ui.Frame();
        Assert.DoesNotContain("down:pad", ui.Log);

        cover.SetActive(false);
        // No new input is queued: hiding the cover is enough for this frame to deliver the down.
        ui.Frame();
        Assert.Contains("down:pad", ui.Log);
        ui.Up(100, 100);
        ui.Frame();
        Assert.Equal(["enter:pad", "down:pad", "up:pad", "click:pad"], ui.Log);
    }

    [Fact]
    public void A_press_an_element_took_stays_with_it_when_it_goes_away_and_a_released_one_is_not_handed_on()
    {
        using var ui = new UiScene();
        ui.Element("pad", ui.Canvas("ui"), 0, 0, 500, 500);
        var cover = Blocker(ui, withHandler: true);
        ui.Down(100, 100);
        ui.Frame();
        cover.SetActive(false);
        ui.Frame();
        Assert.DoesNotContain("down:pad", ui.Log);

        using var second = new UiScene();
        second.Element("pad", second.Canvas("ui"), 0, 0, 500, 500);
        var plain = Blocker(second, withHandler: false);
        second.Down(100, 100);
        // Released while still covered, so no press is left to pass on when the cover goes.
        second.Up(100, 100);
        second.Frame();
        plain.SetActive(false);
        second.Frame();
        Assert.DoesNotContain("down:pad", second.Log);
    }
}

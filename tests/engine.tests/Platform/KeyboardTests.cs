/*
 * Checks two separate things: how key presses line up with frames, and how a material maps a
 * shader property id to its main colour. The keyboard test samples key state from a Probe's
 * Update, since a press lasts as "down" for a single frame.
 */
using Lustrava.Engine.Input;
using Lustrava.Engine.Rendering;

namespace Lustrava.Engine.Tests.Platform;

public class KeyboardTests
{
    [Fact]
    public void A_press_between_frames_is_down_for_exactly_the_next_frame()
    {
        using var t = new TestLoop();
        var seen = new List<bool>();
        var go = new GameObject("Probe");
        go.AddComponent(new Probe(() => seen.Add(Keyboard.GetKeyDown(Key.K))));
        t.Frames(1);
        Keyboard.Press(Key.K);
        t.Frames(3);
        // The first false is the frame before the press. The key is held throughout, yet counts as
        // newly down just once.
        Assert.Equal([false, true, false, false], seen);
        Assert.True(Keyboard.GetKey(Key.K));
        Keyboard.Release(Key.K);
        Assert.False(Keyboard.GetKey(Key.K));
        Assert.False(Keyboard.GetKeyDown(Key.None));
    }

    [Fact]
    public void Material_colour_properties_follow_the_name_its_shader_gives_the_main_colour()
    {
        var id = Material.PropertyToId("Color_58E0201D");
        Assert.Equal(id, Material.PropertyToId("Color_58E0201D"));
        Assert.NotEqual(id, Material.PropertyToId("Color"));

        var haze = new Material(Color.Black) { ColorProperty = "Color_58E0201D" };
        haze.SetColor(id, Color.Red);
        Assert.Equal(Color.Red, haze.Color);

        var plain = new Material(Color.Black);
        // No ColorProperty names this id, so the value is stored beside the main colour, and Clone
        // carries it along.
        plain.SetColor(id, Color.Red);
        Assert.Equal(Color.Black, plain.Color);
        Assert.Equal(Color.Red, plain.GetColor(id));
        Assert.Equal(Color.Red, plain.Clone().GetColor(id));
    }

    private sealed class Probe(Action onUpdate) : Behaviour
    {
        protected internal override void Update() => onUpdate();
    }
}

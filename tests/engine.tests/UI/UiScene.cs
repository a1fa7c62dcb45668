/*
 * Sets up a test loop and a fixed screen size for UI tests, with helpers that build canvases and
 * recorded images and send pointer input. Elements made here write to one shared Log, so a test
 * can read the order of calls across them. The screen size is static state, so a scene must be
 * disposed to put the previous value back.
 */
using System.Numerics;
using Lustrava.Engine.UI;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Engine.Tests.UI;

/// <summary>A test loop with a window of 1080 x 1920 pixels, so reference units are pixels.</summary>
internal sealed class UiScene : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this reads the size before the
    /// constructor overwrites it.
    /// </summary>
    private readonly Vector2 _oldScreen = Engine.UI.Canvas.ScreenSize;

    public UiScene()
    {
        T = new TestLoop();
        Engine.UI.Canvas.ScreenSize = new Vector2(1080, 1920);
    }

    public TestLoop T { get; }

    public EventSystem Events => T.Loop.EventSystem;

    public readonly List<string> Log = [];

    public Engine.UI.Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An image at a fixed pixel rectangle under a canvas or another element, with a recorder.</summary>
    public Recorder Element(string name, Component parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        go.AddComponent<Image>();
        var r = go.AddComponent<Recorder>();
        r.Log = Log;
        return r;
    }

    public void Down(float x, float y) => PointerInput.PointerDown(new Vector2(x, y));

    public void Move(float x, float y) => PointerInput.PointerMove(new Vector2(x, y));

    public void Up(float x, float y) => PointerInput.PointerUp(new Vector2(x, y));

    public void Frame() => T.Frames(1);

    public void Dispose()
    {
        T.Dispose();
        Engine.UI.Canvas.ScreenSize = _oldScreen;
    }
}

using System.Numerics;
using Lustrava.Engine.UI;

namespace Lustrava.Engine.Tests.UI;

public sealed class TurnedRectTests
{
    private static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>An element with its pivot at <paramref name="pivotAt"/> on the canvas (top-left anchored).</summary>
    private static RectTransform Element(string name, Component parent, Vector2 size, Vector2 pivotAt, Vector2 pivot)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<Image>();
        return go.AddComponent<RectTransform>().Place(Vector2.Zero, size, pivotAt, pivot);
    }

    // A 200 x 40 bar whose pivot is its left middle at (500, 500).
    [Theory]
    [InlineData(0f, 650f, 500f, true)]
    [InlineData(0f, 500f, 350f, false)]
    // A positive angle about Z turns counter-clockwise on screen: with y down the bar points up.
    [InlineData(90f, 500f, 350f, true)]
    [InlineData(90f, 500f, 650f, false)]
    [InlineData(90f, 650f, 500f, false)]
    [InlineData(-90f, 500f, 650f, true)]
    [InlineData(180f, 350f, 500f, true)]
    [InlineData(45f, 600f, 400f, true)]
    [InlineData(45f, 600f, 600f, false)]
    public void Turned_element_holds_the_points_of_its_turned_frame(float degrees, float x, float y, bool inside)
    {
        using var ui = new UiScene();
        var bar = Element("bar", ui.Canvas("ui"), new Vector2(200, 40), new Vector2(500, 500), new Vector2(0, 0.5f));
        bar.Transform.LocalRotation = Z(degrees);

        Assert.Equal(inside, bar.ContainsScreenPoint(new Vector2(x, y)));
        Assert.Equal(inside ? "bar" : null, ui.Events.Raycast(new Vector2(x, y))?.GameObject.Name);
    }

    [Fact]
    public void A_turned_parent_carries_its_children_around_its_own_pivot()
    {
        using var ui = new UiScene();
        // Parent 400 x 400 centred at (500, 500); child 50 x 50 centred 150 to the right of the parent's centre.
        var parent = Element("parent", ui.Canvas("ui"), new Vector2(400, 400), new Vector2(500, 500), new Vector2(0.5f, 0.5f));
        var childGo = new GameObject("child", parent.Transform);
        childGo.AddComponent<Image>();
        var child = childGo.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(50, 50), new Vector2(150, 0));
        parent.GetComponent<Image>()!.RaycastTarget = false;

        Assert.True(child.ContainsScreenPoint(new Vector2(650, 500)));
        parent.Transform.LocalRotation = Z(90);
        // Upright rectangle unchanged, drawn above the parent's centre now.
        Assert.Equal(new Rect(625, 475, 50, 50), child.GetScreenRect());
        Assert.False(child.ContainsScreenPoint(new Vector2(650, 500)));
        Assert.True(child.ContainsScreenPoint(new Vector2(500, 350)));
        Assert.Equal("child", ui.Events.Raycast(new Vector2(500, 350))?.GameObject.Name);

        // The child turns about its own pivot first, then goes round with the parent: here a plain shift.
        child.Transform.LocalRotation = Z(-90);
        var turn = child.GetScreenTurn();
        AssertNear(new Vector2(500, 350), Vector2.Transform(new Vector2(650, 500), turn));
        AssertNear(new Vector2(475, 325), Vector2.Transform(new Vector2(625, 475), turn));
    }

    [Fact]
    public void Turn_is_taken_in_window_pixels_when_the_canvas_is_scaled()
    {
        using var ui = new UiScene();
        Canvas.ScreenSize = new Vector2(540, 960);
        var bar = Element("bar", ui.Canvas("ui"), new Vector2(200, 40), new Vector2(500, 500), new Vector2(0, 0.5f));
        bar.Transform.LocalRotation = Z(90);
        // Pivot at (250, 250) on screen, the bar 100 px long pointing up.
        Assert.True(bar.ContainsScreenPoint(new Vector2(250, 160)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(250, 140)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(300, 250)));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, -30f)]
    [InlineData(-5f, 5f)]
    [InlineData(270f, 90f)]
    [InlineData(360f, 0f)]
    [InlineData(720f, 0f)]
    public void Screen_angle_is_the_twist_about_z_turned_for_y_down(float zDegrees, float expectedScreenDegrees)
    {
        var angle = RectTransform.ScreenAngle(Z(zDegrees)) * 180f / MathF.PI;
        Assert.Equal(expectedScreenDegrees, angle, 0.01f);
    }

    [Fact]
    public void Only_the_twist_about_z_counts()
    {
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        Assert.Equal(0f, RectTransform.ScreenAngle(tilted));
        Assert.Equal(-40f, RectTransform.ScreenAngle(tilted * Z(40)) * 180f / MathF.PI, 0.01f);
    }
}

/*
 * Checks the geometry behind a block of text drawn as one textured quad, without opening a window.
 * Image is a shared fixture whose numbers make the block one unit square, so the expected edges
 * follow straight from the anchor. LocalRect places the block, LineOffset shifts a short line
 * inside it, and FacingCamera turns the quad to the eye.
 */
using System.Numerics;
using Lustrava.Engine.Raylib.Rendering;
using Lustrava.Engine.UI;
using Raylib_cs;

namespace Lustrava.Engine.Raylib.Tests;

public sealed class TextQuadTests
{
    // Two lines of 64 px, 128 px of letters wide, 2 px margin: in units of 0.5 per line that is 1 x 1.
    private static readonly TextImage Image = new(new Texture2D { Width = 132, Height = 132 }, 64, 2, 2);

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -1f)]
    [InlineData(TextAnchor.UpperCenter, -0.5f, -1f)]
    [InlineData(TextAnchor.UpperRight, -1f, -1f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, -0.5f)]
    [InlineData(TextAnchor.MiddleCenter, -0.5f, -0.5f)]
    [InlineData(TextAnchor.MiddleRight, -1f, -0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 0f)]
    [InlineData(TextAnchor.LowerCenter, -0.5f, 0f)]
    [InlineData(TextAnchor.LowerRight, -1f, 0f)]
    public void Anchor_point_of_the_block_sits_at_the_origin_and_the_margin_is_outside(TextAnchor anchor, float left, float bottom)
    {
        var (min, max) = TextQuad.LocalRect(anchor, Image, characterSize: 0.5f);
        // Two margin pixels at 0.5 units per 64 px line make 0.015625 units. For UpperLeft the
        // quad then runs from (-0.0156, -1.0156) to (1.0156, 0.0156).
        var pad = 2 * 0.5f / 64;
        Assert.Equal(left - pad, min.X, 4);
        Assert.Equal(bottom - pad, min.Y, 4);
        Assert.Equal(left + 1 + pad, max.X, 4);
        Assert.Equal(bottom + 1 + pad, max.Y, 4);
    }

    /// <summary>
    /// The free width is 100 - 40 = 60: a left anchor takes none of it, a centre one half, a right
    /// one all.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 30f)]
    [InlineData(TextAnchor.LowerRight, 60f)]
    public void Shorter_lines_line_up_on_the_anchors_side(TextAnchor anchor, float offset)
    {
        Assert.Equal(offset, TextQuad.LineOffset(anchor, lineWidth: 40, blockWidth: 100));
    }

    /// <summary>
    /// The third eye is almost straight overhead, where the view direction nearly lines up with the
    /// up vector and the turn is hardest to keep steady.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 10f)]
    [InlineData(-7f, 3f, -4f)]
    [InlineData(0f, 50f, 0.01f)]
    public void Facing_the_camera_turns_the_reading_side_to_the_eye_and_keeps_up_up(float ex, float ey, float ez)
    {
        var pos = new Vector3(1, 2, 3);
        var eye = new Vector3(ex, ey, ez);
        var m = TextQuad.FacingCamera(pos, new Vector3(2, 2, 2), eye, Vector3.UnitY);
        Assert.Equal(pos, m.Translation);
        var front = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        Assert.Equal(1f, Vector3.Dot(front, Vector3.Normalize(eye - pos)), 3);
        var right = Vector3.TransformNormal(Vector3.UnitX, m);
        var up = Vector3.TransformNormal(Vector3.UnitY, m);
        Assert.Equal(2f, right.Length(), 3);
        // A level right axis means the text does not roll, wherever the eye is.
        Assert.Equal(0f, right.Y, 3);
        Assert.True(up.Y >= 0, $"up is {up}");
        // Not mirrored: +X stays to the right of the reader, so the text is not backwards.
        Assert.True(m.GetDeterminant() > 0);
    }
}

using System.Numerics;
using Lustrava.Engine.Logging;
using Lustrava.Engine.Raylib.Rendering;
using Lustrava.Engine.UI;
using Raylib_cs;
using Image = Lustrava.Engine.UI.Image;

namespace Lustrava.Engine.Raylib.UI;

/// <summary>
/// Draws the canvases in <see cref="CanvasOrder"/>: images as shapes or code-drawn sprites,
/// labels with the UI fonts. A pressed button and everything under it is drawn a little smaller.
/// Turned elements are drawn through a turn of the vertex transform: children turn with their parents,
/// each about its own pivot. Fill clipping stays upright, and so do the cuts of <see cref="RectMask"/>s,
/// done with the scissor, switched only where the cut changes from one graphic to the next.
/// </summary>
internal sealed class UiRenderer(FontSet fonts, string spriteFolder) : IDisposable
{
    public const float PressedScale = 0.94f;

    private readonly RaylibPainter _painter = new(fonts);
    private readonly List<Canvas> _canvases = [];
    private readonly List<PlacedRun> _placed = [];
    private readonly HashSet<string> _unknownSprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _spriteFiles = new(StringComparer.Ordinal);
    private Rect? _scissor;
    private Graphic? _cover;
    private UiPart _part;
    private bool _coverPassed;

    /// <summary>Which graphics a draw takes, around a <see cref="SceneCover"/>'s image.</summary>
    public enum UiPart
    {
        All,

        /// <summary>Everything before the cover's image in draw order, and the image.</summary>
        UpToCover,

        /// <summary>Everything after the cover's image.</summary>
        AboveCover,
    }

    /// <summary>Whether the last draw met the cover's image (a draw of <see cref="UiPart.All"/> never looks).</summary>
    public bool CoverReached => _coverPassed;

    private readonly record struct Press(Vector2 Center, float Scale)
    {
        public static readonly Press None = new(Vector2.Zero, 1f);

        public Rect Apply(Rect r) => Scale == 1f
            ? r
            : new Rect(Center.X + (r.X - Center.X) * Scale, Center.Y + (r.Y - Center.Y) * Scale, r.Width * Scale, r.Height * Scale);
    }

    public void Draw(Scene scene, UiPart part = UiPart.All, Graphic? cover = null)
    {
        CanvasOrder.GetCanvases(scene, _canvases);
        _part = cover is null ? UiPart.All : part;
        _cover = cover;
        _coverPassed = false;
        try
        {
            foreach (var canvas in _canvases) DrawNode(canvas.GameObject, canvas.ScaleFactor, isRoot: true, Press.None, Matrix3x2.Identity, null);
        }
        finally
        {
            SetScissor(null);
        }
    }

    /// <param name="turn">The parents' turns in window pixels, applied after the upright rectangle is placed.</param>
    /// <param name="clip">The overlap of the enclosing masks in window pixels, or null outside every mask.</param>
    private void DrawNode(GameObject go, float scale, bool isRoot, Press press, Matrix3x2 turn, Rect? clip)
    {
        if (!go.ActiveInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() is not null) return;
        if (go.GetComponent<Button>() is { IsPressed: true, IsActiveAndEnabled: true } && go.GetComponent<RectTransform>() is { } brt)
            press = new Press(press.Apply(brt.GetScreenRect()).Center, press.Scale * PressedScale);
        if (go.GetComponent<RectTransform>() is { } own && RectTransform.ScreenAngle(go.Transform.LocalRotation) is var angle and not 0f)
            turn = Matrix3x2.CreateRotation(angle, own.PivotIn(press.Apply(own.GetScreenRect()))) * turn;
        var turned = !turn.IsIdentity;
        if (go.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && go.GetComponent<RectTransform>() is { } mrt)
        {
            var window = mrt.GetScreenRect();
            clip = clip is { } outer ? RectMask.Intersect(outer, window) : window;
        }

        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { IsActiveAndEnabled: true } g || !InPart(g)) continue;
            var rt = g.GetComponent<RectTransform>();
            if (rt is null) continue;
            var cut = g.Maskable ? clip : null;
            if (cut is { Width: <= 0 } or { Height: <= 0 }) continue;
            SetScissor(cut);
            var rect = press.Apply(rt.GetScreenRect());
            if (turned) BeginTurn(turn);
            try
            {
                switch (g)
                {
                    case Image image:
                        DrawImage(image, rect, scale * press.Scale);
                        break;
                    case Label label:
                        // Text grows and shrinks with its element's scale (pop-in animations), like the rectangle does.
                        var layout = rt.GetLocalLayoutRect();
                        var grown = layout.Height > 0 ? rt.GetWorldRect().Height / layout.Height : 1f;
                        DrawLabel(label, rect, scale * press.Scale * grown);
                        break;
                }
            }
            finally
            {
                // A painter that throws must not leave the turn on for everything drawn after it.
                if (turned) Rlgl.PopMatrix();
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count && !(_coverPassed && _part == UiPart.UpToCover); i++) DrawNode(children[i].GameObject, scale, isRoot: false, press, turn, clip);
    }

    private bool InPart(Graphic g)
    {
        if (_part == UiPart.All) return true;
        if (ReferenceEquals(g, _cover))
        {
            _coverPassed = true;
            return _part == UiPart.UpToCover;
        }
        return _coverPassed == (_part == UiPart.AboveCover);
    }

    /// <summary>
    /// A turn about points is one rotation and a shift. Raylib applies the pushed matrix to each
    /// vertex as it is batched, so turned and upright elements share a batch.
    /// </summary>
    private static void BeginTurn(Matrix3x2 turn)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(turn.M31, turn.M32, 0f);
        Rlgl.Rotatef(MathF.Atan2(turn.M12, turn.M11) * (180f / MathF.PI), 0f, 0f, 1f);
    }

    private void DrawImage(Image image, Rect rect, float scale)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var clipped = fill < 1f;
        var mask = _scissor;
        if (clipped)
        {
            var filled = new Rect(rect.X, rect.Y, rect.Width * fill, rect.Height + 1);
            var cut = mask is { } m ? RectMask.Intersect(m, filled) : filled;
            if (cut.Width <= 0 || cut.Height <= 0) return;
            SetScissor(cut);
        }

        if (image.Sprite is { } sprite && SpritePainters.TryGet(sprite.Name, out var paint))
        {
            paint(_painter, rect, image.Color);
        }
        else if (image.Sprite is { } file && SpriteFile(file.Name) is { } texture)
        {
            Rl.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), RaylibPainter.ToRl(rect), Vector2.Zero, 0f,
                image.Color.ToRaylib());
        }
        else
        {
            if (image.Sprite is { } unknown && _unknownSprites.Add(unknown.Name))
                EngineLog.Warning($"Sprite \"{unknown.Name}\" has no painter and no file under {spriteFolder}; drawing its plain shape");
            DrawShape(image, rect, scale);
        }

        if (clipped) SetScissor(mask);
    }

    /// <summary>Switches the scissor only when it changes: each switch ends the current batch.</summary>
    private void SetScissor(Rect? cut)
    {
        if (cut == _scissor) return;
        if (_scissor is not null) Rl.EndScissorMode();
        _scissor = cut;
        if (cut is not { } c) return;
        var x = (int)MathF.Floor(c.X);
        var y = (int)MathF.Floor(c.Y);
        Rl.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.Right) - x), Math.Max(0, (int)MathF.Ceiling(c.Bottom) - y));
    }

    /// <summary>A PNG named after the sprite, loaded on first use; names that could leave the folder are refused.</summary>
    private Texture2D? SpriteFile(string name)
    {
        if (_spriteFiles.TryGetValue(name, out var cached)) return cached;
        Texture2D? texture = null;
        var valid = name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && name is not ("." or "..") &&
                    name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
        var path = valid ? Path.Combine(spriteFolder, name + ".png") : null;
        if (path is not null && File.Exists(path))
        {
            var t = Rl.LoadTexture(path);
            if (Rl.IsTextureValid(t))
            {
                Rl.SetTextureFilter(t, TextureFilter.Bilinear);
                texture = t;
            }
            else
            {
                EngineLog.Error($"Sprite file {path} could not be read");
            }
        }
        _spriteFiles[name] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _spriteFiles.Values)
            if (t is { } texture) Rl.UnloadTexture(texture);
        _spriteFiles.Clear();
    }

    private void DrawShape(Image image, Rect rect, float scale)
    {
        var color = image.Color;
        var outline = image.OutlineColor;
        var ow = image.OutlineWidth * scale;
        var hasOutline = outline.A > 0 && ow > 0;
        switch (image.Shape)
        {
            case ImageShape.Rectangle:
                if (color.A > 0) _painter.FillRect(rect, color);
                if (hasOutline) Rl.DrawRectangleLinesEx(RaylibPainter.ToRl(rect), ow, outline.ToRaylib());
                break;
            case ImageShape.RoundedRectangle:
            {
                var radius = image.CornerRadius * scale;
                if (color.A > 0) _painter.FillRoundedRect(rect, radius, color);
                if (hasOutline)
                {
                    // Raylib strokes outside the rectangle: shrink it so the outline stays inside the edge.
                    var inner = new Rect(rect.X + ow, rect.Y + ow, rect.Width - 2 * ow, rect.Height - 2 * ow);
                    var min = Math.Min(inner.Width, inner.Height);
                    if (min > 0)
                    {
                        var r = Math.Clamp(radius - ow, 0f, min / 2f);
                        Rl.DrawRectangleRoundedLinesEx(RaylibPainter.ToRl(inner), r / (min / 2f), 12, ow, outline.ToRaylib());
                    }
                }
                break;
            }
            case ImageShape.Circle:
                if (color.A > 0) _painter.FillEllipse(rect.Center, rect.Size / 2, color);
                if (hasOutline) _painter.EllipseOutline(rect, ow, outline);
                break;
        }
    }

    private void DrawLabel(Label label, Rect rect, float scale)
    {
        if (label.Color.A <= 0 && label.OutlineColor.A <= 0) return;
        label.Layout(rect, scale, _placed);
        if (_placed.Count == 0 || _placed[0].FontSize < 1f) return;
        // Two passes, outline first, so no run's outline covers its neighbour's letters.
        if (label.OutlineColor.A > 0 && label.OutlineWidth > 0)
        {
            var oc = label.OutlineColor.ToRaylib(label.Color.A);
            foreach (var p in _placed)
            {
                if (p.Run.Text.Length == 0) continue;
                var ow = Math.Max(1f, label.OutlineWidth * p.FontSize);
                for (var k = 0; k < 8; k++)
                {
                    var a = MathF.Tau * k / 8;
                    DrawRun(p, new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, oc);
                }
            }
        }
        foreach (var p in _placed)
        {
            if (p.Run.Text.Length == 0) continue;
            // A run's own colour still fades with the label.
            DrawRun(p, Vector2.Zero, p.Run.Color is { } own ? own.ToRaylib(label.Color.A) : label.Color.ToRaylib());
        }
    }

    private void DrawRun(PlacedRun p, Vector2 offset, RlColor color)
    {
        var pos = new Vector2(MathF.Round(p.Bounds.X), MathF.Round(p.Bounds.Y)) + offset;
        Rl.DrawTextEx(fonts.Get(p.Run.Bold), p.Run.Text, pos, p.FontSize, fonts.Spacing(p.FontSize), color);
    }
}

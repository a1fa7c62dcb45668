using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Input;
using Lustrava.Engine.UI;
using Lustrava.Engine.UI.Pointer;

namespace Lustrava.Game.Screens.Debug;

/// <summary>
/// A cursor picture that follows the mouse for recordings, in place of the system's cursor:
/// K and L pick the previous and next picture, space swaps between the picture and the system cursor.
/// </summary>
public sealed class FakeCursor : Behaviour
{
    private GameObject[] _cursors = [];
    private bool _enabled;

    /// <summary>Scene data: the pictures to choose from.</summary>
    public GameObject[] Cursors { get => _cursors; set => _cursors = value ?? []; }

    /// <summary>The picture in use.</summary>
    public int currentCursor { get; set; }

    /// <summary>True while the picture is shown instead of the system cursor.</summary>
    public bool IsShowingPicture => _enabled;

    protected override void OnEnable()
    {
        SystemCursor.Visible = false;
        ShowOnly(currentCursor);
        _enabled = true;
    }

    protected override void OnDisable() => SystemCursor.Visible = true;

    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        var scale = rt?.Canvas?.ScaleFactor ?? 1f;
        if (rt is not null) rt.AnchoredPosition = PointerInput.Position / scale;

        if (_cursors.Length > 0 && Keyboard.GetKeyDown(Key.K))
        {
            currentCursor = (currentCursor - 1 + _cursors.Length) % _cursors.Length;
            ShowOnly(currentCursor);
        }
        else if (_cursors.Length > 0 && Keyboard.GetKeyDown(Key.L))
        {
            currentCursor = (currentCursor + 1) % _cursors.Length;
            ShowOnly(currentCursor);
        }
        else if (Keyboard.GetKeyDown(Key.Space))
        {
            SystemCursor.Visible = _enabled;
            if (_enabled) HideAll();
            else ShowOnly(currentCursor);
            _enabled = !_enabled;
        }
    }

    private void ShowOnly(int index)
    {
        HideAll();
        if (index >= 0 && index < _cursors.Length) _cursors[index].SetActive(true);
    }

    private void HideAll()
    {
        foreach (var c in _cursors) c.SetActive(false);
    }

    /// <summary>The cursor layer over everything: an arrow, a fingertip and a ring, drawn by code.</summary>
    public static FakeCursor Build()
    {
        CursorPictures.Register();
        var canvas = Ui.Canvas(null, "FakeCursor", 3000);
        var root = Ui.Element(canvas.Transform, "Cursor");
        root.AnchorMin = root.AnchorMax = Vector2.Zero;
        root.Pivot = Vector2.Zero;
        root.SizeDelta = Vector2.Zero;
        var pictures = new GameObject[CursorPictures.All.Length];
        for (var i = 0; i < pictures.Length; i++)
        {
            var (sprite, size, tip) = CursorPictures.All[i];
            var image = Ui.Box(root.Transform, sprite.Name, Color.White);
            image.Sprite = sprite;
            image.RaycastTarget = false;
            // Placed so the picture's hot spot sits on the pointer.
            image.RectTransform.Place(Vector2.Zero, size, -tip * size, pivot: Vector2.Zero);
            pictures[i] = image.GameObject;
        }
        root.GameObject.SetActive(false);
        var cursor = root.GameObject.AddComponent(new FakeCursor { Cursors = pictures });
        return cursor;
    }
}

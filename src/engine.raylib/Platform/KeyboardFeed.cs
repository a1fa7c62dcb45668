/*
 * Polls raylib once a frame and passes key presses and releases on to the engine's Keyboard, using
 * a table built once. It also brings the window's cursor in line with SystemCursor.Visible.
 */
using Lustrava.Engine.Input;
using Raylib_cs;

namespace Lustrava.Engine.Raylib.Platform;

/// <summary>Hands the window's key presses and the cursor's visibility to the engine, once a frame.</summary>
internal sealed class KeyboardFeed
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();
    /// <summary>
    /// Last visibility applied; null until the first Feed, so that one always sets the cursor, and
    /// later ones only on a change.
    /// </summary>
    private bool? _cursorShown;

    public void Feed()
    {
        foreach (var (key, raylib) in Map)
        {
            // Two separate checks, press first, so a tap that begins and ends within one frame
            // reports both.
            if (Rl.IsKeyPressed(raylib)) Keyboard.Press(key);
            if (Rl.IsKeyReleased(raylib)) Keyboard.Release(key);
        }
        var visible = SystemCursor.Visible;
        if (_cursorShown == visible) return;
        _cursorShown = visible;
        if (visible) Rl.ShowCursor();
        else Rl.HideCursor();
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        };
        // Relies on letters being consecutive in both enums: i = 25 pairs Z with Z. Digits and F1
        // to F12 work likewise.
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return [.. map];
    }
}

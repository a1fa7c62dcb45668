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
        // The queue of presses keeps a tap that went down and up between two frames, which the
        // key's state alone (down now, not down last frame) never shows.
        for (var raylib = Rl.GetKeyPressed(); raylib != 0; raylib = Rl.GetKeyPressed())
        {
            if (ToKey((KeyboardKey)raylib) is var key and not Key.None) Keyboard.Press(key);
        }
        foreach (var (key, raylib) in Map)
        {
            if (Keyboard.GetKey(key) && !Rl.IsKeyDown(raylib)) Keyboard.Release(key);
        }
        var visible = SystemCursor.Visible;
        if (_cursorShown == visible) return;
        _cursorShown = visible;
        if (visible) Rl.ShowCursor();
        else Rl.HideCursor();
    }

    private static Key ToKey(KeyboardKey raylib)
    {
        foreach (var (key, r) in Map)
        {
            if (r == raylib) return key;
        }
        return Key.None;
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

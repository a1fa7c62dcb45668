/*
 * Builds a canvas of its own with one rounded, labelled box whose click toggles the debug panel.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Debugging;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Debug;

/// <summary>A small button in the top-left corner that opens and closes the debug panel.</summary>
public static class DebugCornerButton
{
    public static Button Build()
    {
        // The order 2500 is lower than the 3000 FakeCursor gives its canvas, so the recording
        // cursor is drawn over this button.
        var canvas = Ui.Canvas(null, "DebugButton", 2500);
        var face = Ui.Box(canvas.Transform, "DebugButton", Ui.Ink.WithAlpha(0.7f), ImageShape.RoundedRectangle);
        face.CornerRadius = 30;
        face.At(Vector2.Zero, new Vector2(132, 84), new Vector2(84, 236));
        Ui.Text(face.Transform, "Label", "DBG", 40, Color.White, bold: true).Fill();
        var button = face.GameObject.AddComponent<Service.TavButton>();
        button.Clicked += DebugOptions.TogglePanel;
        return button;
    }
}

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
        var canvas = Ui.Canvas(null, "DebugButton", 2500);
        var face = Ui.Box(canvas.Transform, "DebugButton", Ui.Ink.WithAlpha(0.7f), ImageShape.RoundedRectangle);
        face.CornerRadius = 30;
        // Under the settings button and above the result card's top edge, so it covers neither.
        face.At(Vector2.Zero, new Vector2(132, 84), new Vector2(24, 168));
        Ui.Text(face.Transform, "Label", "DBG", 40, Color.White, bold: true).Fill();
        var button = face.GameObject.AddComponent<Service.TavButton>();
        button.Clicked += DebugOptions.TogglePanel;
        return button;
    }
}

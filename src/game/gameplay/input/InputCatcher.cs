using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens;

namespace Lustrava.Game.Gameplay;

/// <summary>Builds the input controller on a full-screen, invisible element below every panel.</summary>
public static class InputCatcher
{
    public const int SortingOrder = -100;

    public static InputController Build(Transform? parent = null)
    {
        var canvas = Ui.Canvas("Input", SortingOrder, parent);
        var root = Ui.Stretched("InputController", canvas.Transform);
        var catcher = Ui.Box(root.Transform, "RaycastCatcher", Color.Clear);
        catcher.RaycastTarget = true;
        catcher.Fill();
        return root.AddComponent(new InputController { InputType = InputType.ScaledScreenSpace, RaycastCatcher = catcher });
    }
}

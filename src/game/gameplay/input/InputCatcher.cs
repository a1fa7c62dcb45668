/*
 * Builds a canvas holding a stretched root with a clear, raycast-receiving box inside. The
 * controller sits on the root rather than the box, so switching input off can deactivate the box
 * and leave the controller itself active.
 */
using Lustrava.Engine;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens;

namespace Lustrava.Game.Gameplay.Input;

/// <summary>Builds the input controller on a full-screen, invisible element below every panel.</summary>
public static class InputCatcher
{
    public const int SortingOrder = -100;

    public static InputController Build(Transform? parent = null)
    {
        var canvas = Ui.Canvas(parent, "Input", SortingOrder);
        var root = Ui.Stretched(canvas.Transform, "InputController");
        var catcher = Ui.Box(root.Transform, "RaycastCatcher", Color.Clear);
        catcher.RaycastTarget = true;
        catcher.Fill();
        return root.AddComponent(new InputController { InputType = InputType.ScaledScreenSpace, RaycastCatcher = catcher });
    }
}

namespace Lustrava.Engine.UI;

/// <summary>
/// The order in which canvases and their elements are drawn; the pointer sees it reversed.
/// Canvases go by <see cref="Canvas.SortingOrder"/>, equal orders by scene order; inside a
/// canvas, parents before children and earlier siblings before later ones. A nested canvas is
/// a layer of its own and is skipped by its parent's walk.
/// </summary>
public static class CanvasOrder
{
    /// <summary>Fills <paramref name="into"/> with the active canvases, bottom layer first.</summary>
    public static void GetCanvases(Scene scene, List<Canvas> into)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        scene.FindObjectsOfType(into);
        into.RemoveAll(static c => !c.IsActiveAndEnabled);
        // Insertion sort keeps scene order among equal sorting orders (List.Sort is not stable).
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].SortingOrder > c.SortingOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the canvas's active graphics, back to front.</summary>
    public static void GetGraphics(Canvas canvas, List<Graphic> into)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Collect(canvas.GameObject, into, isRoot: true);
    }

    private static void Collect(GameObject go, List<Graphic> into, bool isRoot)
    {
        if (!go.ActiveInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() is not null) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { IsActiveAndEnabled: true } g) into.Add(g);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i].GameObject, into, isRoot: false);
    }
}

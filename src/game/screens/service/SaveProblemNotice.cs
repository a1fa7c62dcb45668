using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Storage;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Service;

/// <summary>
/// Tells the player, over everything, that progress cannot be saved and why, for as long as the
/// store's saves fail; it goes away by itself once a save works again. It takes no input, so the
/// game stays playable underneath.
/// </summary>
public sealed class SaveProblemNotice : Behaviour
{
    public const string Title = "PROGRESS CANNOT BE SAVED";

    private const int LongestReason = 44;

    private string? _shown;

    /// <summary>The card that shows while saves fail.</summary>
    public GameObject? Card { get; set; }

    /// <summary>The line under the title: the store's reason.</summary>
    public Label? Reason { get; set; }

    /// <summary>Whether the notice is on screen now.</summary>
    public bool IsShowing => Card is { ActiveSelf: true };

    /// <summary>Builds the notice on a canvas of its own, above the cover between levels.</summary>
    public static SaveProblemNotice Build()
    {
        var canvas = Ui.Canvas(null, "SaveProblem", 1100);
        var card = Ui.Panel(canvas.Transform, "Card", Ui.Ink.WithAlpha(0.88f), new Vector2(980, 230), Vector2.Zero, 36);
        card.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(980, 230), new Vector2(0, 330));
        card.OutlineColor = Ui.Accent;
        card.OutlineWidth = 6;
        Ui.CentredText(card.Transform, "Title", Title, 58, Ui.Accent, new Vector2(940, 80), new Vector2(0, -50));
        var reason = Ui.CentredText(card.Transform, "Reason", string.Empty, 40, Ui.Paper, new Vector2(940, 110), new Vector2(0, 50), bold: false);
        card.GameObject.SetActive(false);
        var notice = canvas.GameObject.AddComponent<SaveProblemNotice>();
        notice.Card = card.GameObject;
        notice.Reason = reason;
        return notice;
    }

    protected override void LateUpdate()
    {
        var problem = Prefs.Store.SaveProblem;
        if (ReferenceEquals(problem, _shown)) return;
        _shown = problem;
        if (Reason is not null && problem is not null)
            Reason.Text = "Your last levels are kept until it works:\n" + Shorten(problem);
        Card?.SetActive(problem is not null);
    }

    // SQLite's messages read "SQLite Error 13: 'database or disk is full'."; the quoted part says it.
    private static string Shorten(string problem)
    {
        var start = problem.IndexOf('\'', StringComparison.Ordinal);
        var end = problem.LastIndexOf('\'');
        var text = start >= 0 && end > start + 1 ? problem[(start + 1)..end] : problem;
        return text.Length <= LongestReason ? text : text[..(LongestReason - 3)] + "...";
    }
}

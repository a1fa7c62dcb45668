/*
 * Asks the tracking question and passes the answer to a single waiting callback. Build lays the
 * dialog out inactive on a canvas of its own; Show stores the callback and switches the dialog on;
 * a click on either button goes through Answer, which hides it and reports the status.
 * SimulatedTrackingPlatform is the caller that stores that status for later launches.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Service;

/// <summary>
/// A stand-in for a phone's own tracking question, drawn above everything the game shows: the
/// game cannot style or skip it, it only hears the answer.
/// </summary>
public sealed class TrackingDialog : Behaviour
{
    /// <summary>
    /// SimulatedTrackingPlatform saves these values and reads 0 as "not answered yet", so neither
    /// may be 0.
    /// </summary>
    public const int Denied = 2;
    public const int Authorized = 3;

    /// <summary>
    /// Set only while a question is open; null means that no answer is awaited.
    /// </summary>
    private Action<int>? _answered;

    public Button? AskNotToTrackButton { get; set; }

    public Button? AllowButton { get; set; }

    public bool IsShowing => GameObject.ActiveSelf && _answered is not null;

    /// <summary>
    /// Holds one callback at a time, so a second call before the answer replaces the first.
    /// </summary>
    public void Show(Action<int> answered)
    {
        _answered = answered;
        GameObject.SetActive(true);
    }

    protected override void Awake()
    {
        // Buttons are wired once, here, so they must be set before Awake runs; Build sets them in
        // the initializer for that reason.
        if (AskNotToTrackButton is not null) AskNotToTrackButton.Clicked += () => Answer(Denied);
        if (AllowButton is not null) AllowButton.Clicked += () => Answer(Authorized);
    }

    private void Answer(int status)
    {
        // The callback is taken out and the dialog hidden before the call, so the callback may
        // call Show again without its new question being wiped. A repeated click finds null and
        // reports nothing.
        var answered = _answered;
        _answered = null;
        GameObject.SetActive(false);
        answered?.Invoke(status);
    }

    public static TrackingDialog Build()
    {
        var canvas = Ui.Canvas(null, "SystemDialog", 2000);
        var root = Ui.Stretched(canvas.Transform, "TrackingDialog", active: false);
        var shade = Ui.Box(root.Transform, "Shade", Color.Black.WithAlpha(0.4f));
        shade.Fill();
        shade.RaycastTarget = true;
        var alert = Ui.Panel(root.Transform, "Alert", Color.FromHex("#F2F2F7"), new Vector2(780, 700), Vector2.Zero, 40);
        alert.RaycastTarget = true;
        Ui.CentredText(alert.Transform, "Title", "Allow \u201CLustrava\u201D to track your\nactivity across other companies\u2019\napps and websites?",
            44, Color.Black, new Vector2(700, 190), new Vector2(0, -210));
        Ui.CentredText(alert.Transform, "Body", "Your data will be used to deliver\npersonalised ads to you.", 38, Color.FromHex("#3C3C43"),
            new Vector2(700, 110), new Vector2(0, -50), bold: false);
        var ask = DialogButton(alert.Transform, "AskNotToTrack", "Ask App Not to Track", new Vector2(0, 120));
        var allow = DialogButton(alert.Transform, "Allow", "Allow", new Vector2(0, 270));
        var dialog = root.AddComponent(new TrackingDialog { AskNotToTrackButton = ask, AllowButton = allow });
        return dialog;
    }

    private static Button DialogButton(Transform parent, string name, string caption, Vector2 offset)
    {
        // The separator lies 75 above the row's centre, on the top edge of a row 148 high. Rows
        // are 150 apart, at 120 and 270.
        var line = Ui.Panel(parent, name + "Line", Color.FromHex("#C6C6C8"), new Vector2(780, 3), offset - new Vector2(0, 75), 0);
        line.RaycastTarget = false;
        var rt = Ui.Centred(parent, name, new Vector2(780, 148), offset);
        // The clear image makes the full row tappable, not just its caption.
        rt.GameObject.AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });
        Ui.CentredText(rt.Transform, "Caption", caption, 44, Color.FromHex("#007AFF"), new Vector2(720, 100), Vector2.Zero, bold: false);
        return rt.GameObject.AddComponent<Button>();
    }
}

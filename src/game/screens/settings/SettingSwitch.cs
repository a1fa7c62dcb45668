using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Settings;

/// <summary>An on/off switch: its button flips it, its caption and colour show where it stands.</summary>
public sealed class SettingSwitch : Behaviour
{
    private static readonly Color OnColor = Ui.Grass;
    private static readonly Color OffColor = Ui.Ink.WithAlpha(0.35f);

    public Button? Button { get; set; }

    public Image? Face { get; set; }

    public Label? State { get; set; }

    public bool IsOn { get; private set; }

    public event Action<bool>? Changed;

    protected override void Awake()
    {
        if (Button is not null) Button.Clicked += Flip;
    }

    public void Flip()
    {
        Show(!IsOn);
        Changed?.Invoke(IsOn);
    }

    /// <summary>Shows a value without reporting a change.</summary>
    public void Show(bool on)
    {
        IsOn = on;
        if (Face is not null) Face.Color = on ? OnColor : OffColor;
        if (State is not null) State.Text = on ? "ON" : "OFF";
    }
}

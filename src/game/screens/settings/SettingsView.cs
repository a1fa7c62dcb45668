/*
 * Builds the pause popup and the two controls that toggle it, the in-game button and the Esc key.
 * Build lays out the card, passes its switches and buttons to a SettingsPopup and registers that
 * under SettingsContentType. Button and key both call SettingsPopup.Toggle, which reaches the
 * popup by that content type through Nav, so Build has to run before either can open it.
 */
using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Input;
using Lustrava.Engine.UI;
using Lustrava.Game.Screens.Service;
using TavrinNavigation;

namespace Lustrava.Game.Screens.Settings;

/// <summary>Lays out the pause screen with its settings, and the in-game button that opens it.</summary>
public static class SettingsView
{
    public static SettingsPopup Build(PopupManager popups, Transform parent)
    {
        var (root, card) = ServiceScreenViews.Card(parent, "SettingsPopup", new Vector2(860, 1180));
        ServiceScreenViews.Title(card, "PAUSED", new Vector2(0, -480));
        // The rows are 110 high and 140 apart, which leaves a gap of 30 between them.
        var sound = Switch(card, "SoundSwitch", "SOUND", -320);
        var music = Switch(card, "MusicSwitch", "MUSIC", -180);
        var vibration = Switch(card, "VibrationSwitch", "VIBRATION", -40);
        var (consent, _) = Ui.Button(card, "ConsentButton", "TERMS & PRIVACY", Ui.Sky, new Vector2(620, 120), new Vector2(0, 120), 50);
        var (resume, _) = Ui.Button(card, "ResumeButton", "RESUME", Ui.Grass, new Vector2(620, 130), new Vector2(0, 290), 62);
        var (quit, _) = Ui.Button(card, "QuitButton", "QUIT", Ui.Accent, new Vector2(620, 120), new Vector2(0, 450), 56);
        // The initializer fills the properties before AddComponent receives the popup, because
        // SettingsPopup.Awake subscribes only to the controls it finds set. RESUME is the
        // CloseButton, so resuming is an ordinary close, and OnClosed gives the time scale back.
        var popup = root.AddComponent(new SettingsPopup
        {
            SoundSwitch = sound,
            MusicSwitch = music,
            VibrationSwitch = vibration,
            ConsentButton = consent,
            QuitButton = quit,
            CloseButton = resume,
        });
        popups.AddDefinition(SettingsPopup.SettingsContentType, popup);
        // The key is heard while the screen is closed too: its listener lives beside the popups.
        var listener = new GameObject("PauseKey", parent);
        listener.AddComponent<PauseKey>();
        return popup;
    }

    /// <summary>The in-game panel's button (top left) that pauses the game and opens the settings.</summary>
    public static Button BuildButton(Transform parent)
    {
        var rt = Ui.Element(parent, "SettingsButton");
        rt.Place(Vector2.Zero, new Vector2(120, 120), new Vector2(30, 35));
        // A corner radius of 60 is half the side of 120, which turns the square into a circle.
        var face = rt.GameObject.AddComponent(new Image { Color = Ui.Ink.WithAlpha(0.6f), Shape = ImageShape.RoundedRectangle, CornerRadius = 60, RaycastTarget = true });
        face.OutlineColor = Ui.Gold;
        face.OutlineWidth = 5;
        // Two bars: the pause sign.
        var left = Ui.Box(rt.Transform, "BarLeft", Color.White, ImageShape.RoundedRectangle);
        // The bars let the pointer through to the face, which sits on the same object as the
        // button.
        left.RaycastTarget = false;
        left.CornerRadius = 6;
        // Each bar is 16 wide and centred 14 from the middle, so the pair leaves a gap of 12.
        left.RectTransform.Place(Ui.Centre, new Vector2(16, 52), new Vector2(-14, 0));
        var right = Ui.Box(rt.Transform, "BarRight", Color.White, ImageShape.RoundedRectangle);
        right.RaycastTarget = false;
        right.CornerRadius = 6;
        right.RectTransform.Place(Ui.Centre, new Vector2(16, 52), new Vector2(14, 0));
        var button = rt.GameObject.AddComponent<TavButton>();
        button.Clicked += SettingsPopup.Toggle;
        return button;
    }

    private static SettingSwitch Switch(Transform card, string name, string caption, float y)
    {
        var row = Ui.Centred(card, name, new Vector2(700, 110), new Vector2(0, y));
        Ui.CentredText(row.Transform, "Caption", caption, 56, Ui.Ink, new Vector2(420, 100), new Vector2(-140, 0), alignment: TextAnchor.MiddleLeft);
        // "ON" and green are only the starting look; SettingsPopup shows the stored values each
        // time it opens or is restored.
        var (button, state) = Ui.Button(row.Transform, "Toggle", "ON", Ui.Grass, new Vector2(220, 100), new Vector2(240, 0), 52);
        // Button is set before the component is added, since SettingSwitch.Awake hooks up Flip
        // only when it finds one. Face is the button's own image, so flipping recolours the button
        // itself.
        var s = row.GameObject.AddComponent(new SettingSwitch { Button = button, Face = button.GetComponent<Image>(), State = state });
        return s;
    }

    /// <summary>Esc pauses and resumes.</summary>
    private sealed class PauseKey : Behaviour
    {
        protected override void Update()
        {
            // Toggle decides what the key does: it closes the open pause screen, and does nothing
            // while another popup is active.
            if (Keyboard.GetKeyDown(Key.Escape)) SettingsPopup.Toggle();
        }
    }
}

using Lustrava.Engine;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Timing;
using Lustrava.Engine.UI;
using Lustrava.Game.Feel;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Screens.Service;
using Plugins.QuorStats;
using TavrinNavigation;

namespace Lustrava.Game.Screens.Settings;

/// <summary>
/// The pause screen with the settings: while it is open game time stands still, and closing it
/// takes the run up again where it stood. Its switches are the player's statistics, saved as they
/// change.
/// </summary>
public sealed class SettingsPopup : PopupView
{
    public const string SettingsContentType = "SettingsPopup";

    private float _timeScaleBefore = 1f;

    /// <summary>True while the game is held by this screen.</summary>
    public bool HoldsGame { get; private set; }

    public SettingSwitch? SoundSwitch { get; set; }

    public SettingSwitch? MusicSwitch { get; set; }

    public SettingSwitch? VibrationSwitch { get; set; }

    public Button? ConsentButton { get; set; }

    public Button? QuitButton { get; set; }

    /// <summary>Opens the screen over the game, or closes it when it is open.</summary>
    public static void Toggle()
    {
        var popups = Nav.Popup;
        if (popups is null) return;
        if (popups.CompareActiveContentType(SettingsContentType))
        {
            popups.Close(SettingsContentType);
            return;
        }
        // Another popup (an update request) keeps the screen; a service overlay over the game keeps it too.
        if (popups.ActiveView is not null || Nav.Overlay?.ActiveView is { GameObject.ActiveInHierarchy: true }) return;
        popups.Open(SettingsContentType);
    }

    protected override void Awake()
    {
        base.Awake();
        if (SoundSwitch is not null) SoundSwitch.Changed += v => Set(StatKeys.Sound, v);
        if (MusicSwitch is not null) MusicSwitch.Changed += v => Set(StatKeys.Music, v);
        if (VibrationSwitch is not null) VibrationSwitch.Changed += v => Set(StatKeys.Vibration, v);
        if (ConsentButton is not null) ConsentButton.Clicked += static () => Nav.Overlay?.Open(ServiceScreenViews.ConsentContentType);
        if (QuitButton is not null) QuitButton.Clicked += static () => Application.Quit();
    }

    protected override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        Hold();
        Refresh();
    }

    protected override void Restore(object? restoreArgs)
    {
        base.Restore(restoreArgs);
        Hold();
        Refresh();
    }

    protected override void OnClosed()
    {
        Release();
        base.OnClosed();
    }

    protected override void OnDestroy() => Release();

    private void Hold()
    {
        if (HoldsGame) return;
        HoldsGame = true;
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0;
    }

    private void Release()
    {
        if (!HoldsGame) return;
        HoldsGame = false;
        Time.TimeScale = _timeScaleBefore;
    }

    private void Refresh()
    {
        SoundSwitch?.Show(Get(StatKeys.Sound));
        MusicSwitch?.Show(Get(StatKeys.Music));
        VibrationSwitch?.Show(Get(StatKeys.Vibration));
    }

    private static bool Get(string key) => !PlayerStats.HasStat(key) || PlayerStats.Get<bool>(key);

    private static void Set(string key, bool value)
    {
        if (!PlayerStats.HasStat(key)) return;
        PlayerStats.Set(key, value);
        PlayerStats.SaveDirtyStats();
        GameAudio.Apply();
    }
}

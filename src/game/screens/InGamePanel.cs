using System.Globalization;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow.Stats;
using Quorvel.Plugins.QuorStats.Models;
using TavrinNavigation;

namespace Lustrava.Game.Screens;

/// <summary>The panel shown while a level is played: the level number, kept up to date while it shows.</summary>
public sealed class InGamePanel : PanelView
{
    private BaseStat? _levelStat;
    private Action? _onLevelChanged;

    public Label? LevelText { get; set; }

    protected override void Open(PanelParams panelParams)
    {
        ShowLevel();
        base.Open(panelParams);
    }

    // A level set from elsewhere (the debug panel) shows at once, not only from the next level on.
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!PlayerData.Stats.TryGetValue(StatKeys.PlayerLevel, out var stat)) return;
        _levelStat = stat;
        stat.Changed += _onLevelChanged ??= ShowLevel;
        ShowLevel();
    }

    protected override void OnDisable()
    {
        if (_levelStat is not null && _onLevelChanged is not null) _levelStat.Changed -= _onLevelChanged;
        _levelStat = null;
        base.OnDisable();
    }

    private void ShowLevel()
    {
        if (LevelText is null || !Plugins.QuorStats.PlayerStats.HasStat(StatKeys.PlayerLevel)) return;
        LevelText.Text = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", PlayerData.PlayerLevel);
    }
}

using System.Globalization;
using Lustrava.Engine.UI;
using Lustrava.Game.Flow.Stats;
using TavrinNavigation;

namespace Lustrava.Game.Screens;

/// <summary>The panel shown while a level is played: the level number.</summary>
public sealed class InGamePanel : PanelView
{
    public Label? LevelText { get; set; }

    protected override void Open(PanelParams panelParams)
    {
        if (LevelText is not null) LevelText.Text = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", PlayerData.PlayerLevel);
        base.Open(panelParams);
    }
}

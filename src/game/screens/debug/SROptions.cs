/*
 * Offers the debug panel one object whose attributed properties and methods become its entries.
 * OnStartup registers the current context's instance. The properties hold no copies: they read
 * from the build stamps, player data, TavGm configuration and game-over panel on each access, and
 * the setters write straight back to player data or the configuration. ClearStore and a successful
 * A/B update both wipe the stored preferences and quit the app.
 */
using System.ComponentModel;
using System.Globalization;
using System.Text;
using Lustrava.Engine;
using Lustrava.Engine.Debugging;
using Lustrava.Engine.Storage;
using Lustrava.Game.Flow;
using Lustrava.Game.Flow.Stats;
using Lustrava.Game.Screens.Result;
using TavrinAnalytics;
using TavrinGM;
using TavrinNavigation;
using Lustrava.Engine.Platform;

namespace Lustrava.Game.Screens.Debug;

/// <summary>
/// Hands over the bare property name, unlike PropertyChangedEventHandler, which wraps it in an
/// event args object.
/// </summary>
public delegate void SROptionsPropertyChanged(object sender, string propertyName);

/// <summary>The developers' options the debug panel lists: build facts, the player's data, A/B and analytics probes.</summary>
public sealed partial class SROptions : INotifyPropertyChanged
{
    // One instance per engine context, so each test sees a fresh one without a reset of its own.
    private static readonly ContextSlot<SROptions> Slot = new(static () => new SROptions());

    /// <summary>
    /// Private, so that code outside this class has to go through Current.
    /// </summary>
    private SROptions()
    {
    }

    public static SROptions Current => Slot.Value;

    public event SROptionsPropertyChanged? PropertyChanged;

    /// <summary>
    /// Backs the interface's event, since the public event of the same name has a different
    /// delegate type and cannot implement it.
    /// </summary>
    private event PropertyChangedEventHandler? InterfacePropertyChanged;

    /// <summary>
    /// Explicit implementation: only code holding this object as INotifyPropertyChanged subscribes
    /// here; others reach the public event above.
    /// </summary>
    event PropertyChangedEventHandler? INotifyPropertyChanged.PropertyChanged
    {
        add => InterfacePropertyChanged += value;
        remove => InterfacePropertyChanged -= value;
    }

    /// <summary>Lists the options in the debug panel; run once the first scene is built.</summary>
    public static void OnStartup() => DebugOptions.AddOptionContainer(Current);

    [Category("Jenkins Informations")]
    public string ItemName => JenkinsBuffer.ItemName;

    [Category("Jenkins Informations")]
    public string BuildNumber => JenkinsBuffer.BuildNumber;

    /// <summary>
    /// Shows one parameter per line: "a=1,b=2" becomes two lines. A comma inside a value breaks the
    /// line as well.
    /// </summary>
    [Category("Jenkins Informations")]
    public string BuildParameters => JenkinsBuffer.BuildParameters.Replace(",", "\n", StringComparison.Ordinal);

    /// <summary>
    /// Wipes before quitting, as the wipe needs the process still running.
    /// </summary>
    [Category("Device Options")]
    public void ClearStore()
    {
        Prefs.WipeForFirstLaunch();
        Application.Quit();
    }

    /// <summary>
    /// An id of 0 counts as not yet assigned and shows a text instead of the number.
    /// </summary>
    [Category("GamePlay"), DisplayName("PlayerId")]
    public string PlayerId => TavGm.PlayerId == 0 ? "Not Initialized yet." : TavGm.PlayerId.ToString(CultureInfo.InvariantCulture);

    [Category("GamePlay"), DisplayName("ConnectedServer")]
    public string ConnectedServer => "GM" + " : " + TavGm.TavGmTrackerUrl;

    [Category("GamePlay"), DisplayName("Level")]
    public int Level
    {
        get => PlayerData.PlayerLevel;
        set => PlayerData.PlayerLevel = value;
    }

    /// <summary>
    /// Without a configuration this reads 0 and a written value is dropped. Setting it changes only
    /// the configuration object; UpdateAbTest does the sending.
    /// </summary>
    [Category("AbTest"), DisplayName("ABTestId"), Sort(4)]
    public int AbTestId
    {
        get => TavGm.Config?.AbTestId ?? 0;
        set
        {
            if (TavGm.Config is { } c) c.AbTestId = value;
        }
    }

    [Category("AbTest"), DisplayName("ABTestGroup"), Sort(5)]
    public int AbTestGroup
    {
        get => TavGm.Config?.AbTestGroup ?? 0;
        set
        {
            if (TavGm.Config is { } c) c.AbTestGroup = value;
        }
    }

    /// <summary>
    /// Sends the id and group as they stand in the configuration, so set both before running it.
    /// With no configuration the pair is 0 and 0, the same as ClearAbTest sends.
    /// </summary>
    [Category("AbTest"), DisplayName("Update AbTest"), Sort(6)]
    public void UpdateAbTest() => SendAbTest(AbTestId, AbTestGroup);

    [Category("AbTest"), DisplayName("Clear AbTest"), Sort(7)]
    public void ClearAbTest() => SendAbTest(0, 0);

    /// <summary>
    /// Mixes a string with a real integer, where the next probe sends strings only.
    /// </summary>
    [Category("AnalyticsTest"), DisplayName("SendStringAndIntParameter")]
    public void SendStringAndIntParameter() =>
        TavAnalyticsController.Report("Test Event 1", null, new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = 33 });

    [Category("AnalyticsTest"), DisplayName("SendOnlyStringParameter")]
    public void SendOnlyStringParameter() =>
        TavAnalyticsController.Report("Test Event 2", null, new Dictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = "TestValue2" });

    [Category("Leaderboard"), DisplayName("LeagueData")]
    public string LeagueData
    {
        get
        {
            // The cast yields null if the navigator is absent or the view is of another type;
            // that, or a panel without a table, gives an empty text.
            var panel = Nav.Panel?.GetPanelView(GameContentTypes.GameOverPanel) as GameOverPanel;
            if (panel?.LeaderboardTableElement is not { } table) return "";
            var text = new StringBuilder();
            foreach (var league in table.LeagueData)
            {
                // Each entry starts and ends with a line break, which leaves a blank line between
                // leagues.
                text.Append("\nLeague Name: ").Append(league.LeagueName);
                text.Append(CultureInfo.InvariantCulture, $"\nTotal Competitors: {league.PlayerCount}");
                text.Append(CultureInfo.InvariantCulture, $"\nMin Progress: {league.MINProgressAmount}");
                text.Append(CultureInfo.InvariantCulture, $"\nMax Progress: {league.MAXProgressAmount}\n");
            }
            return text.ToString();
        }
    }

    [Category("Leaderboard"), DisplayName("League")]
    public int League
    {
        get => PlayerData.LeaderboardLeagueIndex;
        set => PlayerData.LeaderboardLeagueIndex = value;
    }

    [Category("Leaderboard"), DisplayName("PositionInTheLeague")]
    public int PositionInTheLeague
    {
        get => PlayerData.LeaderboardPosition;
        set => PlayerData.LeaderboardPosition = value;
    }

    /// <summary>
    /// Raises both events, so subscribers of either kind hear of the change; the public event's
    /// come first.
    /// </summary>
    public void OnPropertyChanged(string propertyName)
    {
        PropertyChanged?.Invoke(this, propertyName);
        InterfacePropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
    }

    /// <summary>Sends the A/B attributes; once the server has them, the store is wiped and the app quits.</summary>
    private static void SendAbTest(int id, int group) =>
        TavGm.Reporting?.UpdateAbTestAttributes(id, group, success =>
        {
            // After a failure the store is kept and the app runs on. Without a reporting object
            // the callback is never passed on, so nothing is wiped either.
            if (!success) return;
            Prefs.WipeForFirstLaunch();
            Application.Quit();
        });
}

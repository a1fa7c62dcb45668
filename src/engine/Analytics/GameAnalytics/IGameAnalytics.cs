namespace Lustrava.Engine.Analytics.GameAnalytics;

/// <summary>What the game uses of a GameAnalytics SDK.</summary>
public interface IGameAnalytics
{
    /// <summary>The user id every later event carries.</summary>
    void SetCustomId(string userId);

    /// <summary>Starts the session with the collector; events reported before wait for it.</summary>
    void Initialize();

    /// <summary>A design event with a hierarchical identifier ("Group:Sub:Leaf").</summary>
    void NewDesignEvent(string eventId);
}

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

    /// <summary>
    /// True when this run sends nothing and keeps every event for a later run that does: the game
    /// hands events over at once instead of waiting for a player id that will not come.
    /// </summary>
    bool KeepsEventsForLater => false;
}

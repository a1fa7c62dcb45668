namespace TavrinGM;

/// <summary>The flags the game sets on the GM controller.</summary>
public sealed class GameSettings
{
    public string AppStoreId = "";
    public bool PersistentProgressEnabled;
    public bool SubscriptionEnabled;
    public bool LegacyMarketingEnabled;
}

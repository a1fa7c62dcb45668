using Lustrava.Engine.Storage;

namespace TavrinGM;

/// <summary>
/// The tracker's keys in the store: the undelivered finished steps, the running steps (when
/// progress is persistent), the "GameStart" flag and the tracker's level counter.
/// </summary>
internal sealed class ProgressStorage(bool persistent)
{
    public const string FinishedKey = TavGmPlayerProgress.PlayerProgressKey;
    public const string RunningKey = TavGmPlayerProgress.NonFinalizedPlayerProgressKey;
    public const string GameStartKey = TavGmPlayerProgress.ProgressGameStartKey;
    public const string LevelKey = TavGmPlayerProgress.ProgressLevelKey;

    public bool IsPersistent => persistent;

    public static int Level => Prefs.GetInt(LevelKey, 1);

    public static void AdvanceLevel() => Prefs.SetInt(LevelKey, Level + 1);

    public static bool GameStartDone => Prefs.GetInt(GameStartKey) == 1;

    public static void MarkGameStartDone() => Prefs.SetInt(GameStartKey, 1);

    public static bool HasFinished => Prefs.HasKey(FinishedKey);

    /// <summary>Reads the stored finished steps into <paramref name="into"/>; false (nothing changed) when they do not read.</summary>
    public static bool LoadFinished(PlayerProgressDictionary into) => into.LoadStoredJson(Prefs.GetString(FinishedKey));

    /// <summary>The stored running steps, or null when none are stored (or progress is not persistent) or they do not read.</summary>
    public PlayerProgressDictionary? LoadRunning()
    {
        if (!persistent || !Prefs.HasKey(RunningKey)) return null;
        var stored = new PlayerProgressDictionary();
        return stored.LoadStoredJson(Prefs.GetString(RunningKey)) ? stored : null;
    }

    /// <summary>Stores the undelivered steps and saves; nothing is written when there are none.</summary>
    public static void StoreFinished(PlayerProgressDictionary undelivered)
    {
        if (undelivered.Count == 0) return;
        Prefs.SetString(FinishedKey, undelivered.ToStoredJson());
        Prefs.Save();
    }

    /// <summary>Writes the running steps (saved with the next save).</summary>
    public void StoreRunning(PlayerProgressDictionary running)
    {
        if (persistent) Prefs.SetString(RunningKey, running.ToStoredJson());
    }

    /// <summary>Rewrites an already stored copy of the running steps, so a finished step does not come back after a restart.</summary>
    public void RewriteStoredRunning(PlayerProgressDictionary running)
    {
        if (persistent && Prefs.HasKey(RunningKey)) Prefs.SetString(RunningKey, running.ToStoredJson());
    }

    /// <summary>After a delivery: the finished steps are gone, the running ones are written as they stand.</summary>
    public void Delivered(PlayerProgressDictionary running)
    {
        if (Prefs.HasKey(FinishedKey)) Prefs.DeleteKey(FinishedKey);
        RewriteStoredRunning(running);
        Prefs.Save();
    }

    public void DeleteStored()
    {
        if (Prefs.HasKey(FinishedKey)) Prefs.DeleteKey(FinishedKey);
        if (persistent && Prefs.HasKey(RunningKey)) Prefs.DeleteKey(RunningKey);
        Prefs.Save();
    }
}

namespace TavrinGM;

/// <summary>
/// The tracker's bookkeeping: running steps by name, finished steps summed by key until they are
/// delivered, and the steps finished while a batch was on its way.
/// </summary>
internal sealed class ProgressBook
{
    public PlayerProgressDictionary Running { get; private set; } = new();

    public PlayerProgressDictionary Finished { get; } = new();

    public List<PlayerProgress> Waiting { get; } = [];

    /// <summary>Takes the running steps read back from the store in place of the current ones.</summary>
    public void ReplaceRunning(PlayerProgressDictionary stored) => Running = stored;

    /// <summary>Adds a finished step to the steps of its key, or under its key when it is the first.</summary>
    public static void Merge(PlayerProgressDictionary into, PlayerProgress progress)
    {
        if (into.TryGetValue(progress.Key, out var existing))
        {
            existing.stepCount += progress.stepCount;
            existing.stepDuration += progress.stepDuration;
        }
        else
        {
            into.Add(progress.Key, progress);
        }
    }

    /// <summary>Moves the waiting steps into the finished ones; <paramref name="each"/> hears of every one.</summary>
    public void MergeWaiting(Action<PlayerProgress> each)
    {
        foreach (var waiting in Waiting)
        {
            each(waiting);
            Merge(Finished, waiting);
        }
        Waiting.Clear();
    }

    /// <summary>Every finished step not yet delivered, the waiting ones merged in, as copies.</summary>
    public PlayerProgressDictionary Undelivered()
    {
        var all = new PlayerProgressDictionary();
        foreach (var progress in Finished.Values) Merge(all, Copy(progress));
        foreach (var progress in Waiting) Merge(all, Copy(progress));
        return all;
    }

    public void Clear()
    {
        Waiting.Clear();
        Running.Clear();
        Finished.Clear();
    }

    private static PlayerProgress Copy(PlayerProgress p) =>
        new() { stepName = p.stepName, stepCount = p.stepCount, stepDuration = p.stepDuration, status = p.status };
}

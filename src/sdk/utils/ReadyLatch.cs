namespace TavrinUtils;

/// <summary>
/// Runs an action when something is ready: at once when it already is, else at the first raise of
/// its ready event that finds it ready; the handler then leaves the event. Give the event's handler
/// type through <c>handler</c>, which wraps the latch's own call in it (the event's arguments are
/// not looked at).
/// </summary>
public static class ReadyLatch
{
    /// <param name="isReady">Checked now and at each raise; null when the raise itself is the moment.</param>
    /// <param name="action">Runs once.</param>
    /// <param name="handler">Wraps a call in the event's handler type, for example <c>fire => (bool _) => fire()</c>.</param>
    /// <param name="subscribe">Adds a handler to the event.</param>
    /// <param name="unsubscribe">Removes it again.</param>
    public static void Run<THandler>(Func<bool>? isReady, Action action, Func<Action, THandler> handler,
        Action<THandler> subscribe, Action<THandler> unsubscribe)
        where THandler : Delegate
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        if (isReady?.Invoke() == true)
        {
            action();
            return;
        }
        THandler? once = null;
        once = handler(() =>
        {
            if (isReady?.Invoke() == false) return;
            unsubscribe(once!);
            action();
        });
        subscribe(once);
    }
}

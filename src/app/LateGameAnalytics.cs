using Lustrava.Engine.Analytics.GameAnalytics;

namespace Lustrava.App;

/// <summary>
/// The GameAnalytics client as the game sees it from the start, while the real one waits for the
/// stand-in server's address: calls made before it comes are kept, in order, and handed to it then
/// (or dropped when none comes). Main thread only.
/// </summary>
public sealed class LateGameAnalytics : IGameAnalytics, IDisposable
{
    /// <summary>Bounds what waits: a few events at start are expected, a flood is not kept.</summary>
    public const int MaxWaiting = 1000;

    private readonly List<Action<IGameAnalytics>> _waiting = [];
    private IGameAnalytics? _client;

    /// <summary>True until <see cref="Attach"/> has been called.</summary>
    public bool IsPending { get; private set; } = true;

    public IGameAnalytics? Attached => _client;

    /// <summary>Hands the kept calls to the client and forwards every later one; null: nothing is sent.</summary>
    public void Attach(IGameAnalytics? client)
    {
        IsPending = false;
        _client = client;
        if (client is not null)
        {
            foreach (var call in _waiting) call(client);
        }
        _waiting.Clear();
    }

    public void SetCustomId(string userId) => Call(sdk => sdk.SetCustomId(userId));

    public void Initialize() => Call(static sdk => sdk.Initialize());

    public void NewDesignEvent(string eventId) => Call(sdk => sdk.NewDesignEvent(eventId));

    private void Call(Action<IGameAnalytics> call)
    {
        if (_client is { } client)
        {
            call(client);
            return;
        }
        if (IsPending && _waiting.Count < MaxWaiting) _waiting.Add(call);
    }

    public void Dispose() => (_client as IDisposable)?.Dispose();
}

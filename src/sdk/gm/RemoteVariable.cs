using TavrinLog;

namespace TavrinGM;

/// <summary>
/// A named remote setting with a default: it takes the remote value as soon as a set is received
/// (at once when one already is) and raises <see cref="ValueUpdated"/> each time. Dispose to stop listening.
/// </summary>
public abstract class RemoteVariable : IDisposable
{
    private readonly TavLog _log = new("RemoteVariable", DebugLevels.Info);
    private readonly TavRemoteSettingsProvider? _provider;

    protected RemoteVariable(string remoteKey, object defaultValue)
    {
        RemoteKey = remoteKey ?? string.Empty;
        DefaultValue = defaultValue;
        Value = defaultValue;
        if (RemoteKey.Length == 0) return;
        _provider = TavGm.RemoteSettings;
        Update(true);
        _provider.RemoteSettingsReceived += Update;
    }

    public event Action? ValueUpdated;

    public bool IsUpdated { get; private set; }

    public string RemoteKey { get; }

    public object DefaultValue { get; }

    public object Value { get; protected set; }

    protected TavRemoteSettingsProvider Provider => _provider ?? TavGm.RemoteSettings;

    public abstract string ConvertToString();

    public abstract void UpdateValue();

    public override string ToString() => ConvertToString();

    public static implicit operator string(RemoteVariable variable) => variable?.ConvertToString() ?? string.Empty;

    public void Dispose()
    {
        if (_provider is not null) _provider.RemoteSettingsReceived -= Update;
        GC.SuppressFinalize(this);
    }

    private void Update(bool _)
    {
        if (_provider is null || !_provider.IsRemoteSettingsReceived) return;
        if (!_provider.HasKey(RemoteKey))
        {
            _log.Error("Key: '" + RemoteKey + "' does not exist in QuorRemoteSettings.");
            return;
        }
        UpdateValue();
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }
}

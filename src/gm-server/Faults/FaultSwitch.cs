namespace Lustrava.GmServer.Faults;

/// <summary>The fault in force; thread-safe, since requests run on many threads.</summary>
public sealed class FaultSwitch
{
    private readonly Lock _lock = new();
    private GmFault _fault = GmFault.None;
    private int? _remaining;

    /// <summary>The fault in force now (with its count as set, not as left).</summary>
    public GmFault Current
    {
        get
        {
            lock (_lock)
            {
                return _fault;
            }
        }
    }

    /// <summary>Requests the current fault will still affect; null when unbounded or off.</summary>
    public int? Remaining
    {
        get
        {
            lock (_lock)
            {
                return _remaining;
            }
        }
    }

    public void Set(GmFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        fault.Validate();
        lock (_lock)
        {
            _fault = fault;
            _remaining = fault.Mode == GmFaultMode.None ? null : fault.Count;
        }
    }

    /// <summary>Like <see cref="Take"/>, but only a fault that names <paramref name="path"/> applies.</summary>
    public GmFault TakeNamed(string path)
    {
        lock (_lock)
        {
            return _fault.Path == path ? TakeLocked() : GmFault.None;
        }
    }

    /// <summary>The fault to apply to one request on <paramref name="path"/>, counting it down.</summary>
    public GmFault Take(string path)
    {
        // Most requests meet no fault: they need not queue for the lock to hear so.
        if (Volatile.Read(ref _fault).Mode == GmFaultMode.None)
        {
            return GmFault.None;
        }

        lock (_lock)
        {
            if (_fault.Mode == GmFaultMode.None || (_fault.Path is not null && _fault.Path != path))
            {
                return GmFault.None;
            }

            return TakeLocked();
        }
    }

    private GmFault TakeLocked()
    {
        var taken = _fault;
        if (_remaining is not null && --_remaining <= 0)
        {
            _fault = GmFault.None;
            _remaining = null;
        }

        return taken;
    }
}

/*
 * Gives the statistics their change tracking and type check: a subclass holds the value, compares
 * requested types with GetStatType and calls this Set once its value has changed, which marks it
 * dirty for PlayerStats to save.
 */
namespace Quorvel.Plugins.QuorStats.Models;

/// <summary>A typed statistic that knows when it changed since it was last stored.</summary>
public abstract class BaseStat
{
    private bool _isDirty;

    public event Action? Changed;

    public bool IsDirty
    {
        get => _isDirty;
        set
        {
            _isDirty = value;
            // Raised by every true assignment, even when already dirty; clearing the flag is
            // silent.
            if (value) Changed?.Invoke();
        }
    }

    public abstract T Get<T>();

    public virtual bool Set<T>(T value)
    {
        IsDirty = true;
        return true;
    }

    public abstract Type GetStatType();

    public void ValidateType(Type type)
    {
        if (type != GetStatType()) throw new InvalidCastException();
    }

    protected static T ConvertTo<T>(object value) => (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
}

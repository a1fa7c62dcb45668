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

    /// <summary>
    /// The value as <typeparamref name="T"/>; when that is its own type (as <see cref="ValidateType"/>
    /// makes sure), without boxing it: some statistics are read on every pickup.
    /// </summary>
    protected static T ConvertTo<TFrom, T>(TFrom value) =>
        typeof(T) == typeof(TFrom)
            ? System.Runtime.CompilerServices.Unsafe.As<TFrom, T>(ref value)
            : (T)Convert.ChangeType(value!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
}

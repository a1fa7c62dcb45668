using System.Runtime.CompilerServices;

namespace Lustrava.Engine;

/// <summary>
/// One piece of shared state, declared by the type that uses it as
/// <c>private static readonly ContextSlot&lt;State&gt; Slot = new(() =&gt; new State());</c>.
/// Its value is created on first use in each <see cref="EngineContext"/>, so a reset needs no list
/// of what to clear.
/// </summary>
public sealed class ContextSlot<T> where T : class
{
    private readonly int _index = EngineContext.NewSlotIndex();
    private readonly Func<T> _create;

    public ContextSlot(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
    }

    /// <summary>The value in the current context.</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => EngineContext.Current.Get(_index, _create);
    }

    /// <summary>The value in the given context: for work that captured its context and runs outside its flow.</summary>
    public T In(EngineContext context) => context.Get(_index, _create);
}

using System.Runtime.CompilerServices;

namespace Lustrava.Engine.Platform.Store;

/// <summary>Where the game finds the platform's store; none until the app sets one.</summary>
public static class StoreFront
{
    private static readonly ContextSlot<StrongBox<IStoreFront?>> Slot = new(static () => new(null));

    public static IStoreFront? Platform
    {
        get => Slot.Value.Value;
        set => Slot.Value.Value = value;
    }
}

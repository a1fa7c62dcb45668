namespace Lustrava.Engine.Input;

/// <summary>Whether the platform's own mouse cursor is drawn; the backend applies it every frame.</summary>
public static class SystemCursor
{
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    public static bool Visible
    {
        get => Slot.Value.Visible;
        set => Slot.Value.Visible = value;
    }

    private sealed class State
    {
        public bool Visible = true;
    }
}

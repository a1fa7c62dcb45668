namespace Lustrava.Engine;

/// <summary>Base of everything the scene owns. Destroying is deferred to the end of the frame,
/// but <see cref="IsDestroyed"/> turns true at once so no caller keeps using a dying object.</summary>
public abstract class EngineObject
{
    public string Name { get; set; } = string.Empty;

    public bool IsDestroyed { get; internal set; }

    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go:
                go.RequestDestroy();
                break;
            case Component c:
                c.RequestDestroy();
                break;
        }
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object was not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;
}

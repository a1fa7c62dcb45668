using Lustrava.Engine;
using TavrinGames;
using TavrinGM;

namespace Lustrava.Bench;

/// <summary>The GM controller as the first scene makes it, configured before it is created.</summary>
internal static class BenchGm
{
    public static TavGmController StartController(TavGmClientSettings settings)
    {
        var holder = new GameObject("GM");
        holder.SetActive(false);
        var gm = holder.AddComponent<TavGmController>();
        gm.GameSettings = new GameSettings { PersistentProgressEnabled = true };
        if (!settings.ApplyTo(gm, out var error)) throw new InvalidOperationException(error);
        holder.SetActive(true);
        return gm;
    }
}

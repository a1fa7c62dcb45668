using Lustrava.Engine;
using TavrinUtils;

namespace TavrinGM;

/// <summary>
/// Boots the GM client. Stand-in until the real client lands: it reports itself initialised one
/// frame after it starts, as if the remote settings had come from the stored copy.
/// </summary>
public abstract class TavGmControllerBase : SingletonBehaviour<TavGmControllerBase>
{
    private static bool _isInitialized;

    public static event Action? Initialized;

    public static bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value) return;
            _isInitialized = value;
            Initialized?.Invoke();
        }
    }

    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }
        void Once()
        {
            if (!IsInitialized) return;
            Initialized -= Once;
            action();
        }
        Initialized += Once;
    }

    public override void OnAwake()
    {
    }

    protected override void Start() => StartRoutine(InitializeNextFrame());

    private static System.Collections.IEnumerator InitializeNextFrame()
    {
        yield return null;
        IsInitialized = true;
    }

    internal static void ResetForTests()
    {
        _isInitialized = false;
        Initialized = null;
    }
}

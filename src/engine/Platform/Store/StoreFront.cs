namespace Lustrava.Engine.Platform.Store;

/// <summary>Where the game finds the platform's store: the run's (<see cref="RunServices.StoreFront"/>), null for none.</summary>
public static class StoreFront
{
    public static IStoreFront? Platform
    {
        get => RunServices.Current.StoreFront;
        set => RunServices.Current.StoreFront = value;
    }
}

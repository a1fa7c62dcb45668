namespace TavrinGM;

/// <summary>The batch of finished steps as it is serialised for sending.</summary>
public sealed class PlayerProgressCollection
{
    public List<PlayerProgress> ProgressList = [];
}

using Lustrava.Engine.Storage;

namespace Lustrava.Engine.Tests.Storage;

/// <summary>
/// The child process of the kill test: frame after frame it changes a group of keys and saves,
/// printing "saved N" once frame N is durable. Every frame leaves one recognisable state, so a
/// reader can tell a complete frame from a torn one.
/// </summary>
internal static class StoreWriterChild
{
    public const string Verb = "kv-writer";
    public const int SlotCount = 16;
    private const int MaxFrames = 50_000;

    public static string SlotValue(int frame, int slot) => $"{frame}:{slot}:" + new string('é', 50 + slot * 20);

    public static int Run(string path)
    {
        using var store = KeyValueStore.Open(path, message => Console.Error.WriteLine(message));
        var frame = store.GetInt("frame");
        Console.Out.WriteLine($"ready {frame}");
        while (frame < MaxFrames)
        {
            frame++;
            store.SetInt("frame", frame);
            store.SetFloat("ratio", frame / 7f);
            for (var slot = 0; slot < SlotCount; slot++)
            {
                store.SetString($"slot{slot}", SlotValue(frame, slot));
            }

            store.SetInt($"seq{frame}", frame);
            store.DeleteKey($"last{frame - 1}");
            store.SetInt($"last{frame}", frame);
            store.Save();
            Console.Out.WriteLine($"saved {frame}");
        }

        // Stay alive until killed, as a running game would.
        Thread.Sleep(TimeSpan.FromMinutes(2));
        return 0;
    }
}

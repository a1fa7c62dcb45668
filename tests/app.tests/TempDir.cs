/*
 * Creates a uniquely named temporary directory at construction and deletes it with its contents on
 * disposal, ignoring an IOException.
 */
namespace Lustrava.App.Tests;

internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("lustrava-app-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

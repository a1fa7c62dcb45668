namespace Lustrava.Gm.Tests;

/// <summary>Lets two servers in one test use the same folder; the owning test deletes it.</summary>
public sealed class SharedDirectory(TempDirectory owner) : TempDirectory(owner.Path, owns: false);

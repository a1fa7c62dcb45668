namespace Lustrava.Gm.Tests;

/// <summary>Lets two servers in one test use the same folder; the owning test deletes it.</summary>
public sealed class SharedDirectory(TempFolder owner) : TempFolder(owner.Path, owns: false);

/*
 * Names the store providers that a theory can run on.
 */
namespace Lustrava.Gm.Tests.Storage;

public enum StoreKind
{
    Sqlite,
    Postgres,
}

using System.Reflection;
using Xunit.Sdk;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>The PostgreSQL row of a store theory; skipped, with the reason, where no cluster can be made.</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        Skip = PostgresCluster.Unavailable;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Postgres]];
}

/// <summary>A test that needs the PostgreSQL cluster; skipped, with the reason, where none can be made.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        Skip = PostgresCluster.Unavailable;
    }
}

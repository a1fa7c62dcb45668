using System.Data;

namespace Lustrava.GmServer.Storage.Sql;

/// <summary>A named parameter with its type, so that a null still tells the database what it is.</summary>
public readonly record struct SqlArg(string Name, object? Value, DbType Type)
{
    public static SqlArg Of(string name, string? value) => new(name, value, DbType.String);

    public static SqlArg Of(string name, long? value) => new(name, value, DbType.Int64);

    public static SqlArg Of(string name, int? value) => new(name, value, DbType.Int32);

    public static SqlArg Of(string name, bool value) => new(name, value, DbType.Boolean);
}

/*
 * Builds and runs parameterized commands on one connection, so that store code deals only in SQL
 * text and SqlArg values. Execute, Scalar and Query go through Command, and Long through Scalar;
 * the session does not open, commit or dispose anything it was given.
 */
using System.Data.Common;
using System.Globalization;

namespace Lustrava.GmServer.Storage.Sql;

/// <summary>One connection and, while writing, its open transaction; every command runs in it.</summary>
public sealed class SqlSession(DbConnection connection, DbTransaction? transaction)
{
    /// <summary>
    /// The caller owns the returned command and must dispose it.
    /// </summary>
    public DbCommand Command(string sql, params SqlArg[] args)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var arg in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = arg.Name;
            parameter.DbType = arg.Type;
            // ADO.NET expects DBNull for an SQL NULL.
            parameter.Value = arg.Value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    public int Execute(string sql, params SqlArg[] args)
    {
        using var command = Command(sql, args);
        return command.ExecuteNonQuery();
    }

    public object? Scalar(string sql, params SqlArg[] args)
    {
        using var command = Command(sql, args);
        var value = command.ExecuteScalar();
        // No row and an SQL NULL both come back as null.
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Convert turns null into 0, so a missing row reads as 0.
    /// </summary>
    public long Long(string sql, params SqlArg[] args) =>
        Convert.ToInt64(Scalar(sql, args), CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads all rows before returning, so the result outlives the connection.
    /// </summary>
    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params SqlArg[] args)
    {
        using var command = Command(sql, args);
        using var reader = command.ExecuteReader();
        var list = new List<T>();
        while (reader.Read())
        {
            list.Add(map(reader));
        }

        return list;
    }
}

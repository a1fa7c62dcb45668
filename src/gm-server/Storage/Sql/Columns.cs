/*
 * Reads one column of a data reader's current row by name: each extension method looks up the
 * ordinal, then calls the typed getter. The plain forms need a value that is not null; the OrNull
 * forms test for a database null first and return null for it.
 */
using System.Data.Common;

namespace Lustrava.GmServer.Storage.Sql;

/// <summary>A row's values by column name, so a query's column order is its own business.</summary>
public static class Columns
{
    public static long Long(this DbDataReader r, string name) => r.GetInt64(r.GetOrdinal(name));

    /// <summary>
    /// The var pattern matches any ordinal and just names it, so the null test and the read share
    /// one lookup.
    /// </summary>
    public static long? LongOrNull(this DbDataReader r, string name) =>
        r.GetOrdinal(name) is var i && r.IsDBNull(i) ? null : r.GetInt64(i);

    public static int Int(this DbDataReader r, string name) => r.GetInt32(r.GetOrdinal(name));

    public static int? IntOrNull(this DbDataReader r, string name) =>
        r.GetOrdinal(name) is var i && r.IsDBNull(i) ? null : r.GetInt32(i);

    public static double? DoubleOrNull(this DbDataReader r, string name) =>
        r.GetOrdinal(name) is var i && r.IsDBNull(i) ? null : r.GetDouble(i);

    public static bool Bool(this DbDataReader r, string name) => r.GetBoolean(r.GetOrdinal(name));

    public static string Text(this DbDataReader r, string name) => r.GetString(r.GetOrdinal(name));

    public static string? TextOrNull(this DbDataReader r, string name) =>
        r.GetOrdinal(name) is var i && r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>A time stored as Unix milliseconds.</summary>
    public static DateTimeOffset Time(this DbDataReader r, string name) => DateTimeOffset.FromUnixTimeMilliseconds(r.Long(name));
}

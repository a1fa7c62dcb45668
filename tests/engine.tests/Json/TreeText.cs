/*
 * Walks a parsed JSON tree recursively into one shared StringBuilder, so that two trees, or a tree
 * and a table entry, can be compared as plain strings. Each level writes its own brackets and
 * commas and hands its children back to Append. Numbers are formatted with the invariant culture.
 */
using System.Globalization;
using System.Text;

namespace Lustrava.Engine.Tests.Json;

/// <summary>
/// Renders a reader tree as short typed text so that tables can state expected trees:
/// 1L long, 1.5d double, "s" string, true/false, null, {k:v,...} ordered object, [..] list.
/// </summary>
internal static class TreeText
{
    public static string Of(object? value)
    {
        var sb = new StringBuilder();
        Append(sb, value);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)).Append('L'); break;
            // The suffix is what separates the double 3.0, written 3d, from the long 3, written
            // 3L.
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)).Append('d'); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            // Content is not escaped, so quotes and line breaks inside a string appear raw; the
            // result is for comparing, not for parsing again.
            case string s: sb.Append('"').Append(s).Append('"'); break;
            case OrderedDictionary<string, object?> map:
                sb.Append('{');
                var first = true;
                foreach (var (key, item) in map)
                {
                    if (!first)
                        sb.Append(',');
                    first = false;
                    sb.Append(key).Append(':');
                    Append(sb, item);
                }
                sb.Append('}');
                break;
            case List<object?> list:
                sb.Append('[');
                for (var i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                        sb.Append(',');
                    Append(sb, list[i]);
                }
                sb.Append(']');
                break;
            // Another node type, such as an int or a plain Dictionary, fails loudly, so the node
            // types are part of what the tests check.
            default: throw new InvalidOperationException($"Unexpected node type {value.GetType()}");
        }
    }
}

using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Lustrava.Engine.Json;

/// <summary>
/// Field-based JSON serialiser for plain records and classes: the public instance fields of a type
/// (plus any member marked <see cref="JsonIncludeAttribute"/>, such as a private field), base-class
/// fields first, then each type's fields in declaration order, under their own names. Properties
/// are not written unless marked. Output is compact and culture-invariant; doubles and floats are in
/// shortest round-trip form; a null string is written as "". Unknown keys are ignored on read.
/// </summary>
/// <remarks>
/// Non-finite doubles are written as the strings "NaN", "Infinity" and "-Infinity" and read back.
/// Only quotes, backslashes and control characters are escaped (a quote as \"), so JSON nested in a
/// string stays short; non-ASCII text is written as is. The output is meant for storage and form
/// fields, not for pasting into HTML. Serialising a cyclic graph is a caller error and throws
/// <see cref="JsonException"/>; reading never throws.
/// </remarks>
public static class JsonFields
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>The compact JSON text of <paramref name="value"/>.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The value read from <paramref name="json"/>, or default when the text does not fit.</summary>
    public static T? Deserialize<T>(string? json) => TryDeserialize<T>(json, out var value, out _) ? value : default;

    /// <summary>
    /// Reads <paramref name="json"/> as a <typeparamref name="T"/>; on failure returns false with
    /// <paramref name="value"/> default and <paramref name="error"/> saying why.
    /// </summary>
    public static bool TryDeserialize<T>(string? json, out T? value, out string? error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "The JSON text is empty.";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // NotSupported/InvalidOperation: the target type cannot be built (no usable constructor).
            error = e.Message;
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepFieldsInDeclarationOrder);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNamingPolicy = null,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = resolver,
            Converters = { new EmptyForNullStringConverter() },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void KeepFieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        var kept = info.Properties
            .Where(p => p.AttributeProvider is FieldInfo
                || (p.AttributeProvider is MemberInfo member && member.IsDefined(typeof(JsonIncludeAttribute), true)))
            .OrderBy(p => InheritanceDepth(((MemberInfo)p.AttributeProvider!).DeclaringType))
            .ThenBy(p => p.AttributeProvider is FieldInfo ? 0 : 1)
            .ThenBy(p => ((MemberInfo)p.AttributeProvider!).MetadataToken)
            .ToList();
        info.Properties.Clear();
        // The serialiser sorts by Order with a stable sort, so this order stands.
        foreach (var property in kept)
            info.Properties.Add(property);
    }

    private static int InheritanceDepth(Type? type)
    {
        var depth = 0;
        for (var t = type?.BaseType; t is not null; t = t.BaseType)
            depth++;
        return depth;
    }
}

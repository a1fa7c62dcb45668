using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;

namespace Lustrava.GmServer.WebConsole;

/// <summary>Markup that is already safe to send: literal page text or encoded values.</summary>
public readonly record struct Markup(string Value)
{
    public static Markup Empty { get; } = new("");

    public static Markup Join(IEnumerable<Markup> parts) => new(string.Concat(parts.Select(p => p.Value)));

    public override string ToString() => Value;
}

/// <summary>
/// Builds markup from interpolated strings: the literal parts are page text, every hole is
/// HTML-encoded unless it is itself <see cref="Markup"/>. Stored text can therefore never
/// become markup by accident.
/// </summary>
public static class Html
{
    public static Markup Of([InterpolatedStringHandlerArgument] ref Handler handler) => handler.Build();

    public static string Encode(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    public static Markup Each<T>(IEnumerable<T> items, Func<T, Markup> render) => Markup.Join(items.Select(render));

    [InterpolatedStringHandler]
    public ref struct Handler
    {
        private readonly StringBuilder _builder;

        public Handler(int literalLength, int formattedCount)
        {
            _builder = new StringBuilder(literalLength + (formattedCount * 16));
        }

        public readonly void AppendLiteral(string literal) => _builder.Append(literal);

        public readonly void AppendFormatted(Markup markup) => _builder.Append(markup.Value);

        public readonly void AppendFormatted(string? text) => _builder.Append(Encode(text));

        public readonly void AppendFormatted<T>(T value) => _builder.Append(Encode(Format(value, null)));

        public readonly void AppendFormatted<T>(T value, string format) => _builder.Append(Encode(Format(value, format)));

        internal readonly Markup Build() => new(_builder.ToString());

        private static string? Format<T>(T value, string? format) => value switch
        {
            null => "",
            IFormattable f => f.ToString(format, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };
    }
}

/*
 * Turns label markup into lines of styled runs in one left-to-right scan. Parse gathers characters
 * in a buffer and closes it into a run at each accepted tag, at each newline and at the end of the
 * text. TryTag and TryColor help decide whether a '<' starts a tag; a refused one stays as text.
 * StripTags runs the same parse, so both agree on what a tag is.
 */
using System.Text;

namespace Lustrava.Engine.UI;

/// <summary>
/// The rich-text subset: &lt;b&gt;…&lt;/b&gt;, &lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt; (also with
/// quotes) and &lt;link=id&gt;…&lt;/link&gt; (also with quotes), nestable. Anything else, including
/// a malformed tag, stays as literal text.
/// </summary>
public static class RichText
{
    /// <summary>Splits text into lines of styled runs; every line has at least one run (maybe empty).</summary>
    public static List<List<TextRun>> Parse(string text, bool rich, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = new List<List<TextRun>>();
        var line = new List<TextRun>();
        var sb = new StringBuilder();
        // Bold, colour and link are tracked apart, so tags of different kinds may close in crossed
        // order. Newlines reset none of them: an open style carries on into the next line.
        var boldDepth = 0;
        var colors = new Stack<Color>();
        var links = new Stack<string>();

        void Flush()
        {
            // Adjacent tags therefore leave no empty run between them.
            if (sb.Length == 0) return;
            line.Add(new TextRun(sb.ToString(), bold || boldDepth > 0, colors.Count > 0 ? colors.Peek() : null, links.Count > 0 ? links.Peek() : null));
            sb.Clear();
        }

        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            // Dropped, so "a\r\nb" gives the lines "a" and "b".
            if (ch == '\r') continue;
            if (ch == '\n')
            {
                Flush();
                EndLine(lines, ref line);
                continue;
            }
            if (rich && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var tag, out var value))
                {
                    var applied = tag switch
                    {
                        "b" => Apply(() => boldDepth++),
                        "/b" => boldDepth > 0 && Apply(() => boldDepth--),
                        "color" => TryColor(value, out var c) && Apply(() => colors.Push(c)),
                        "/color" => colors.Count > 0 && Apply(() => colors.Pop()),
                        "link" => value.Length > 0 && Apply(() => links.Push(value)),
                        "/link" => links.Count > 0 && Apply(() => links.Pop()),
                        _ => false,
                    };
                    if (applied)
                    {
                        // Lands on the '>', which the loop's increment then skips. A refused tag
                        // leaves i alone, so only its '<' becomes text and a real tag further on
                        // still counts.
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(ch);
        }
        Flush();
        EndLine(lines, ref line);
        return lines;

        bool Apply(Action a)
        {
            // Text gathered so far must become a run before the style changes, or it would take
            // the new style.
            Flush();
            a();
            return true;
        }
    }

    /// <summary>The text as it shows, without tags.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder();
        var lines = Parse(text, rich: true);
        for (var i = 0; i < lines.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            foreach (var run in lines[i]) sb.Append(run.Text);
        }
        return sb.ToString();
    }

    private static void EndLine(List<List<TextRun>> lines, ref List<TextRun> line)
    {
        lines.Add(line);
        // A new list, because the finished one now belongs to the result.
        line = [];
    }

    private static bool TryTag(ReadOnlySpan<char> body, out string tag, out string value)
    {
        var eq = body.IndexOf('=');
        var name = (eq < 0 ? body : body[..eq]).Trim();
        tag = name.ToString().ToLowerInvariant();
        value = eq < 0 ? string.Empty : body[(eq + 1)..].Trim().Trim('"').ToString();
        // Only color and link take a value, and the next check makes them need one.
        if (eq >= 0 && tag is not ("color" or "link")) return false;
        if (eq < 0 && tag is "color" or "link") return false;
        return tag.Length > 0;
    }

    private static bool TryColor(string value, out Color color)
    {
        color = default;
        return value.StartsWith('#') && Color.TryFromHex(value, out color);
    }
}

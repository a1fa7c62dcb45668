/*
 * Turns a level's JSON text into a LevelTemplate, stopping at the first bad value with a
 * LevelTemplateException that names the file and field. Load fetches the text and passes it to
 * Parse, which walks the document through the nested Reader. Reader's typed methods go through Get
 * for presence and kind, then add their own range or format checks. LevelCatalog catches the
 * exception and marks the level broken, so a new check should throw that same type.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Lustrava.Engine;
using Lustrava.Engine.Platform;

namespace Lustrava.Game.Levels;

/// <summary>Reads level templates from "Levels/Level_&lt;name&gt;" and checks every field it uses.</summary>
public static class LevelTemplateLoader
{
    public const string PathPrefix = "Levels/Level_";

    public static readonly string[] EndZones = ["scale", "platform"];

    /// <summary>How far from the origin a control point may lie; the shipped tracks stay within 320.</summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>Most control points a track may have; the shipped ones have 12 at most.</summary>
    public const int MaxPoints = 256;

    /// <summary>Longest track, along its control points; the shipped ones are at most 330 long.</summary>
    public const float MaxTrackLength = 5_000f;

    public static LevelTemplate Load(string name)
    {
        // The resource is looked up without an extension; the ".json" form serves only as the file
        // name in error messages.
        var path = PathPrefix + name;
        var display = path + ".json";
        var text = Resources.LoadText(path) ?? throw new LevelTemplateException(display, "", "does not exist under " + Resources.Root);
        return Parse(name, display, text);
    }

    public static LevelTemplate Parse(string name, string file, string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            // The message ends in its own zero-based position; the one given here counts from 1.
            var message = ex.Message;
            var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (at >= 0) message = message[..at];
            throw new LevelTemplateException(file, "", string.Create(CultureInfo.InvariantCulture,
                $"is not valid JSON (line {ex.LineNumber + 1}, column {ex.BytePositionInLine + 1}: {message})"));
        }
        // JsonElement values are views into the document and stop working once it is disposed, so
        // the template must hold only copied strings, numbers and lists.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LevelTemplateException(file, "", "must hold a JSON object");
            var r = new Reader(file);
            var track = r.Object(root, "track");
            var points = r.Points(track, "track.points");
            var width = r.Number(track, "track.width", 1, 50);
            var look = ReadLook(r, r.Object(root, "look"));
            var endZone = r.String(root, "endZone");
            // The match is case-sensitive: "Scale" is rejected.
            if (Array.IndexOf(EndZones, endZone) < 0)
                throw new LevelTemplateException(file, "endZone", $"must be one of {string.Join(", ", EndZones)}, not '{endZone}'");
            // This is the one optional top-level field. Leaving it out gives an empty track, but
            // an explicit null still goes to SpawningReader. The track width goes along, so it has
            // to be read first.
            var spawning = root.TryGetProperty("spawning", out var s) ? SpawningReader.Read(file, s, width) : Spawning.None;
            return new LevelTemplate(name, file, points, width, look, endZone, spawning);
        }
    }

    private static LevelLook ReadLook(Reader r, JsonElement look) => new(
        r.Color(look, "look.skyTop"),
        r.Color(look, "look.skyHorizon"),
        r.Color(look, "look.skyBottom"),
        r.Color(look, "look.fog"),
        r.Number(look, "look.fogStart", 0, 10000),
        r.Number(look, "look.fogEnd", 0, 10000),
        r.Color(look, "look.ground"),
        r.Color(look, "look.track"),
        r.Bool(look, "look.water"));

    /// <summary>Field access that reports the dotted field name on any problem.</summary>
    private readonly struct Reader(string file)
    {
        private JsonElement Get(JsonElement obj, string field, JsonValueKind kind, string what)
        {
            // Only the last segment is looked up, so obj must already be the enclosing object:
            // "track.width" finds "width". Without a dot, LastIndexOf gives -1 and the whole name
            // is used, as for "endZone".
            var key = field[(field.LastIndexOf('.') + 1)..];
            if (!obj.TryGetProperty(key, out var v)) throw new LevelTemplateException(file, field, "is missing");
            // JSON has separate kinds for true and false, so asking for True stands for either. An
            // explicit null counts as the wrong kind, not as missing.
            if (v.ValueKind != kind && !(kind == JsonValueKind.True && v.ValueKind == JsonValueKind.False))
                throw new LevelTemplateException(file, field, "must be " + what);
            return v;
        }

        public JsonElement Object(JsonElement obj, string field) => Get(obj, field, JsonValueKind.Object, "an object");

        public string String(JsonElement obj, string field) => Get(obj, field, JsonValueKind.String, "a string").GetString()!;

        public bool Bool(JsonElement obj, string field) => Get(obj, field, JsonValueKind.True, "true or false").GetBoolean();

        public float Number(JsonElement obj, string field, float min, float max)
        {
            var v = Get(obj, field, JsonValueKind.Number, "a number").GetDouble();
            // Both bounds are inclusive, and the test runs on the double, before narrowing to
            // float can round the value.
            if (double.IsNaN(v) || v < min || v > max)
                throw new LevelTemplateException(file, field, string.Create(CultureInfo.InvariantCulture, $"must be between {min} and {max}"));
            return (float)v;
        }

        public Color Color(JsonElement obj, string field)
        {
            var s = String(obj, field);
            try
            {
                // The qualifier is needed because plain Color means this method here. A
                // FormatException would escape LevelCatalog's catch, so it is converted to one
                // that names the field.
                return Engine.Color.FromHex(s);
            }
            catch (FormatException)
            {
                throw new LevelTemplateException(file, field, $"must be a colour like \"#RRGGBB\", not '{s}'");
            }
        }

        public List<Vector3> Points(JsonElement obj, string field)
        {
            var arr = Get(obj, field, JsonValueKind.Array, "an array of [x, y, z] points");
            var list = new List<Vector3>();
            var i = 0;
            // Checked before the loop, so an oversized array is turned down without reading its
            // points.
            if (arr.GetArrayLength() > MaxPoints)
                throw new LevelTemplateException(file, field, string.Create(CultureInfo.InvariantCulture, $"must hold at most {MaxPoints} points, not {arr.GetArrayLength()}"));
            foreach (var p in arr.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3 ||
                    p.EnumerateArray().Any(c => c.ValueKind != JsonValueKind.Number))
                {
                    throw new LevelTemplateException(file, $"{field}[{i}]", "must be an [x, y, z] array of numbers");
                }

                var c = p.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
                // A number such as 1e39 is valid JSON but becomes infinity when cast to float, so
                // finiteness is tested after the cast.
                if (c.Any(x => !float.IsFinite(x))) throw new LevelTemplateException(file, $"{field}[{i}]", "must hold finite numbers");
                if (c.Any(x => MathF.Abs(x) > MaxCoordinate))
                    throw new LevelTemplateException(file, $"{field}[{i}]", string.Create(CultureInfo.InvariantCulture, $"must lie within {MaxCoordinate} of the origin on every axis"));
                list.Add(new Vector3(c[0], c[1], c[2]));
                i++;
            }
            if (list.Count < 2) throw new LevelTemplateException(file, field, "must hold at least 2 points");
            var length = 0.0;
            for (var k = 1; k < list.Count; k++)
            {
                // Only neighbours are compared, so a track may return to an earlier point. The
                // error names the later of the two.
                var step = Vector3.Distance(list[k], list[k - 1]);
                if (step < 0.01f)
                    throw new LevelTemplateException(file, $"{field}[{k}]", "repeats the point before it");
                length += step;
            }
            // The length sums straight lines between control points, not the curve: (0,0,0),
            // (0,0,100), (30,0,140) gives 100 + 50 = 150.
            if (length > MaxTrackLength)
                throw new LevelTemplateException(file, field, string.Create(CultureInfo.InvariantCulture, $"must make a track of at most {MaxTrackLength} units, not {length:F0}"));

            return list;
        }
    }
}

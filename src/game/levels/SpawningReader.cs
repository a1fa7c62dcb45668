/*
 * Converts the "spawning" element of a level template into a Spawning record. Read refuses unknown
 * keys, takes the three distances and calls ReadRule once per kind; ReadRule in turn uses
 * ReadRange, ReadLanes and ReadCombo. Values are fetched and checked through the nested Fields,
 * which carries the file name for errors. Lanes must be read before combos, because their number
 * limits how many objects a ring combo may place. The first problem throws, so no partly read
 * record is returned.
 */
using System.Globalization;
using System.Text.Json;

namespace Lustrava.Game.Levels;

/// <summary>Reads a template's "spawning" object; every problem names its dotted field.</summary>
internal static class SpawningReader
{
    private const string Root = "spawning";
    /// <summary>
    /// Also caps spawnCount indirectly, since that may not exceed the number of lanes.
    /// </summary>
    private const int MaxLanes = 8;

    /// <summary>
    /// The element's document must stay open during the call; the result keeps no reference to it.
    /// </summary>
    public static Spawning Read(string file, JsonElement spawning, float trackWidth)
    {
        var r = new Fields(file);
        if (spawning.ValueKind != JsonValueKind.Object) throw new LevelTemplateException(file, Root, "must be an object");
        // Without this check a misspelt optional key would pass for an absent one: "ring" would
        // leave Rings null and place nothing. A new field must be added to this list as well as
        // read below.
        r.OnlyKnown(spawning, Root, "ringGemDistance", "ringHookDistance", "hookGemDistance", "rings", "hooks", "gemSpawners");
        return new Spawning(
            r.Number(spawning, Root + ".ringGemDistance", 0, 1000),
            r.Number(spawning, Root + ".ringHookDistance", 0, 1000),
            r.Number(spawning, Root + ".hookGemDistance", 0, 1000),
            ReadRule(r, spawning, "rings", trackWidth, isRing: true),
            ReadRule(r, spawning, "hooks", trackWidth, isRing: false),
            ReadRule(r, spawning, "gemSpawners", trackWidth, isRing: false));
    }

    /// <summary>
    /// The isRing flag decides the permitted keys, where combos come from and whether the
    /// random-size flag is read.
    /// </summary>
    private static PlacementRule? ReadRule(Fields r, JsonElement spawning, string kind, float trackWidth, bool isRing)
    {
        // An absent kind gives null, meaning no rule. An explicit null counts as present and fails
        // the object test below.
        if (!spawning.TryGetProperty(kind, out var rule)) return null;
        var at = Root + "." + kind;
        if (rule.ValueKind != JsonValueKind.Object) throw r.Error(at, "must be an object");
        // Keys of the other form are refused, so "spawnDatas" under hooks is an error rather than
        // being ignored.
        string[] known = isRing
            ? ["maxAmount", "chanceToGenerate", "minDistanceBetweenSelf", "creationRange", "availablePositions", "spawnDatas", "isRandomSizeEarringActive"]
            : ["maxAmount", "chanceToGenerate", "minDistanceBetweenSelf", "creationRange", "availablePositions", "doubleSpawnData"];
        r.OnlyKnown(rule, at, known);

        // Amount and chance both fall back to 50 when absent, while the distance, range and lanes
        // below are required.
        var maxAmount = r.OptionalInteger(rule, at + ".maxAmount", 0, 10000, 50);
        var chance = r.OptionalNumber(rule, at + ".chanceToGenerate", 0, 100, 50);
        var minSelf = r.Number(rule, at + ".minDistanceBetweenSelf", 0, 1000);
        var (start, end) = ReadRange(r, rule, at + ".creationRange");
        var lanes = ReadLanes(r, rule, at + ".availablePositions", trackWidth);
        // Stays empty, not null, when the template gives no combos.
        var combos = new List<ComboRule>();
        if (isRing)
        {
            if (rule.TryGetProperty("spawnDatas", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw r.Error(at + ".spawnDatas", "must be an array of combo objects");
                var i = 0;
                // File order is kept, as rings try their combos in turn. The index moves on inside
                // the name, so the second combo reports as "spawning.rings.spawnDatas[1]".
                foreach (var combo in list.EnumerateArray())
                    combos.Add(ReadCombo(r, combo, $"{at}.spawnDatas[{i++}]", lanes.Count, withCount: true));
            }
        }
        else if (rule.TryGetProperty("doubleSpawnData", out var combo))
        {
            combos.Add(ReadCombo(r, combo, at + ".doubleSpawnData", lanes.Count, withCount: false));
        }
        // Hooks and dispensers get true without a lookup, since OnlyKnown has already refused the
        // key for them.
        var randomSize = !isRing || r.OptionalBool(rule, at + ".isRandomSizeEarringActive", true);
        return new PlacementRule(maxAmount, chance, minSelf, start, end, lanes, combos, randomSize);
    }

    private static ComboRule ReadCombo(Fields r, JsonElement combo, string at, int lanes, bool withCount)
    {
        if (combo.ValueKind != JsonValueKind.Object) throw r.Error(at, "must be an object");
        if (withCount) r.OnlyKnown(combo, at, "spawnCount", "maxSpawnCombo", "chance", "minDistanceBetweenCombo");
        else r.OnlyKnown(combo, at, "maxSpawnCombo", "chance", "minDistanceBetweenCombo");
        // With three lanes a spawnCount of 4 is refused. ReadLanes guarantees at least one lane,
        // so the range is never empty. Combos without a count get 1.
        var count = withCount ? r.Integer(combo, at + ".spawnCount", 1, lanes) : 1;
        // Unlike the rule's own chance, a combo's chance is required and must be a whole number.
        return new ComboRule(
            count,
            r.Integer(combo, at + ".maxSpawnCombo", 1, 1000),
            r.Integer(combo, at + ".chance", 0, 100),
            r.OptionalNumber(combo, at + ".minDistanceBetweenCombo", 0, 1000, 0));
    }

    private static (float, float) ReadRange(Fields r, JsonElement rule, string at)
    {
        var arr = r.Array(rule, at, "a [start, end] pair of track positions");
        // The array helper checks only the kind, so the length and the element types are tested
        // here before indexing.
        if (arr.GetArrayLength() != 2 || arr.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw r.Error(at, "must be a [start, end] pair of track positions");
        var start = arr[0].GetDouble();
        var end = arr[1].GetDouble();
        // These three tests keep both ends within 0 to 1, because start cannot exceed end. Equal
        // ends are allowed: [0.5, 0.5] passes.
        if (start < 0 || end > 1 || start > end) throw r.Error(at, "must hold 0 <= start <= end <= 1");
        return ((float)start, (float)end);
    }

    private static List<float> ReadLanes(Fields r, JsonElement rule, string at, float trackWidth)
    {
        var arr = r.Array(rule, at, "an array of lane offsets across the track");
        var lanes = new List<float>();
        // Offsets are measured from the middle of the track: a width of 5 allows -2.5 to 2.5,
        // edges included.
        var half = trackWidth / 2;
        var i = 0;
        foreach (var lane in arr.EnumerateArray())
        {
            var field = $"{at}[{i++}]";
            if (lane.ValueKind != JsonValueKind.Number) throw r.Error(field, "must be a number");
            var x = lane.GetDouble();
            // Written as a negated test so that a value that compares false with everything, such
            // as NaN, is refused too.
            if (!(Math.Abs(x) <= half))
                throw r.Error(field, string.Create(CultureInfo.InvariantCulture, $"must lie on the track, between {-half} and {half}"));
            lanes.Add((float)x);
        }
        // Runs after the loop, so a bad lane is reported before a wrong number of lanes.
        if (lanes.Count is 0 or > MaxLanes) throw r.Error(at, $"must hold 1 to {MaxLanes} lanes");
        return lanes;
    }

    private readonly struct Fields(string file)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw" themselves
        /// and the compiler sees the path end there.
        /// </summary>
        public LevelTemplateException Error(string field, string problem) => new(file, field, problem);

        public void OnlyKnown(JsonElement obj, string at, params string[] known)
        {
            foreach (var p in obj.EnumerateObject())
            {
                // Names are compared exactly, case included, and the first unknown one in file
                // order is reported. Array needs its namespace here because Fields has a method of
                // that name.
                if (System.Array.IndexOf(known, p.Name) < 0)
                    throw Error(at + "." + p.Name, "is not a known field (known: " + string.Join(", ", known) + ")");
            }
        }

        /// <summary>
        /// Null means the key is absent. A key set to JSON null still yields an element, so an
        /// optional field written as null fails its type check instead of taking the fallback.
        /// </summary>
        private static JsonElement? Find(JsonElement obj, string field)
        {
            var key = field[(field.LastIndexOf('.') + 1)..];
            return obj.TryGetProperty(key, out var v) ? v : null;
        }

        private JsonElement Get(JsonElement obj, string field) => Find(obj, field) ?? throw Error(field, "is missing");

        public JsonElement Array(JsonElement obj, string field, string what)
        {
            var v = Get(obj, field);
            return v.ValueKind == JsonValueKind.Array ? v : throw Error(field, "must be " + what);
        }

        public float Number(JsonElement obj, string field, float min, float max) => CheckNumber(Get(obj, field), field, min, max);

        public float OptionalNumber(JsonElement obj, string field, float min, float max, float fallback) =>
            Find(obj, field) is { } v ? CheckNumber(v, field, min, max) : fallback;

        public int Integer(JsonElement obj, string field, int min, int max) => CheckInteger(Get(obj, field), field, min, max);

        public int OptionalInteger(JsonElement obj, string field, int min, int max, int fallback) =>
            Find(obj, field) is { } v ? CheckInteger(v, field, min, max) : fallback;

        public bool OptionalBool(JsonElement obj, string field, bool fallback)
        {
            if (Find(obj, field) is not { } v) return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(field, "must be true or false"),
            };
        }

        private float CheckNumber(JsonElement v, string field, float min, float max)
        {
            if (v.ValueKind != JsonValueKind.Number) throw Error(field, "must be a number");
            var d = v.GetDouble();
            // Bounds are inclusive and tested before narrowing to float; the negated form also
            // refuses NaN.
            if (!(d >= min && d <= max)) throw Error(field, string.Create(CultureInfo.InvariantCulture, $"must be between {min} and {max}"));
            return (float)d;
        }

        private int CheckInteger(JsonElement v, string field, int min, int max)
        {
            // The kind is tested first because TryGetInt32 throws on non-numbers. It returns false
            // for 2.5, for 3.0 and for values beyond the int range, which therefore share this
            // message.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Error(field, "must be a whole number");
            if (i < min || i > max) throw Error(field, $"must be between {min} and {max}");
            return i;
        }
    }
}

namespace Lustrava.Engine.Storage;

/// <summary>The type a value was written with; the numbers are stored on disk, so never renumber.</summary>
internal enum StoredKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>
/// One typed value of the store. Ints and floats live in <see cref="Number"/> (a float as its
/// 32 raw bits, so NaN payloads and negative zero survive); strings in <see cref="Text"/>.
/// </summary>
internal readonly record struct StoredValue(StoredKind Kind, long Number, string? Text)
{
    public static StoredValue FromInt(int value) => new(StoredKind.Int, value, null);

    public static StoredValue FromFloat(float value) =>
        new(StoredKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static StoredValue FromString(string value) => new(StoredKind.String, 0, value);

    public int AsInt => (int)Number;

    public float AsFloat => BitConverter.Int32BitsToSingle((int)Number);
}

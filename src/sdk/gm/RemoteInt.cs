/*
 * Integer remote setting over the base's boxed value; the unboxing casts need exactly an int
 * there, and a long would throw.
 */
using System.Globalization;

namespace TavrinGM;

public sealed class RemoteInt(string remoteKey, int defaultValue) : RemoteVariable(remoteKey, defaultValue)
{
    public int Default => (int)DefaultValue;

    public static implicit operator int(RemoteInt variable) => (int)variable.Value;

    public override string ConvertToString() => ((int)Value).ToString(CultureInfo.InvariantCulture);

    public override void UpdateValue() => Value = Provider.GetInt(RemoteKey, 0);
}

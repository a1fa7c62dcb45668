/*
 * Float remote setting that unboxes the base's object value, so Value must always hold a float;
 * its text form uses the invariant culture.
 */
using System.Globalization;

namespace TavrinGM;

public sealed class RemoteFloat(string remoteKey, float defaultValue) : RemoteVariable(remoteKey, defaultValue)
{
    public float Default => (float)DefaultValue;

    public static implicit operator float(RemoteFloat variable) => (float)variable.Value;

    public override string ConvertToString() => ((float)Value).ToString(CultureInfo.InvariantCulture);

    public override void UpdateValue() => Value = Provider.GetFloat(RemoteKey, 0f);
}

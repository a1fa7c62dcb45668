/*
 * String remote setting; its own conversion operator casts the stored value directly, so unlike
 * the base's it throws on a null variable.
 */
namespace TavrinGM;

public sealed class RemoteString(string remoteKey, string defaultValue) : RemoteVariable(remoteKey, defaultValue)
{
    public string Default => (string)DefaultValue;

    public static implicit operator string(RemoteString variable) => (string)variable.Value;

    public override string ConvertToString() => (string)Value;

    public override void UpdateValue() => Value = Provider.GetString(RemoteKey, "");
}

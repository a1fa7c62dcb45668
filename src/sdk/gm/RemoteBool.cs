/*
 * Boolean remote setting; the base calls UpdateValue only once the key is known to exist, so a
 * missing key keeps the default.
 */
namespace TavrinGM;

public sealed class RemoteBool(string remoteKey, bool defaultValue) : RemoteVariable(remoteKey, defaultValue)
{
    public bool Default => (bool)DefaultValue;

    public static implicit operator bool(RemoteBool variable) => (bool)variable.Value;

    public override string ConvertToString() => (bool)Value ? "True" : "False";

    public override void UpdateValue() => Value = Provider.GetBool(RemoteKey, false);
}

/*
 * Checks the desktop answers of DeviceUtility: model and system are not blank, the model does not
 * contain the machine name in any casing, and the unique id is empty.
 */
using TavrinUtils;

namespace Lustrava.Sdk.Tests.Utils;

public sealed class DeviceUtilityTests
{
    [Fact]
    public async Task The_desktop_facts_are_filled_and_never_name_the_host()
    {
        var model = DeviceUtility.GetDeviceModel();

        Assert.False(string.IsNullOrWhiteSpace(model));
        Assert.False(string.IsNullOrWhiteSpace(DeviceUtility.GetDeviceOs()));
        Assert.DoesNotContain(Environment.MachineName, model, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(string.Empty, DeviceUtility.GetDeviceUniqueId());
    }
}

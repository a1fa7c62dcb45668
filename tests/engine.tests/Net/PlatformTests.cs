/*
 * Checks the platform facts offered to the game: the language name for a culture, the advertising
 * id callback, and device facts that a test can override. The callback test needs a TestLoop
 * because answers are delivered by a frame, and the override test restores the static PlatformInfo
 * when it is done.
 */
using System.Globalization;
using Lustrava.Engine.Platform;

namespace Lustrava.Engine.Tests.Net;

public sealed class PlatformTests
{
    /// <summary>
    /// zh-HK carries no script tag yet must count as traditional Chinese. A language without a name
    /// of its own here, such as sw-KE, gives Unknown rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("tr-TR", "Turkish")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hant-TW", "ChineseTraditional")]
    [InlineData("zh-HK", "ChineseTraditional")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("sw-KE", "Unknown")]
    [InlineData("", "Unknown")]
    public void Language_is_one_english_word(string culture, string expected) =>
        Assert.Equal(expected, SystemLanguages.NameOf(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void Desktop_advertising_id_is_all_zero_and_arrives_in_the_next_frame()
    {
        using var loop = new TestLoop();
        var answers = new List<(string, bool, string)>();
        Assert.True(AdvertisingId.Request((id, tracking, error) => answers.Add((id, tracking, error))));
        // The callback must not run inside Request, so a caller can finish its own setup before
        // the answer comes.
        Assert.Empty(answers);
        loop.Frames(1);
        Assert.Equal([("00000000-0000-0000-0000-000000000000", false, "")], answers);
    }

    [Fact]
    public void Facts_can_be_posed_and_reset()
    {
        try
        {
            PlatformInfo.Kind = PlatformKind.Android;
            PlatformInfo.DeviceModel = "Pixel Test";
            Assert.True(PlatformInfo.IsMobile);
            Assert.Equal("Pixel Test", PlatformInfo.DeviceModel);
        }
        finally
        {
            // PlatformInfo is static, so a failed assertion without this reset would leave later
            // tests running as Android.
            PlatformInfo.Reset();
        }
        Assert.NotEqual(PlatformKind.Android, PlatformInfo.Kind);
        Assert.False(string.IsNullOrWhiteSpace(PlatformInfo.DeviceModel));
        // After the reset the facts describe the real machine, so this test expects to run on
        // Linux.
        Assert.Contains("Linux", PlatformInfo.DeviceOs, StringComparison.OrdinalIgnoreCase);
    }
}

using System.Globalization;
using Engine;

namespace Tarvo.Tests.Connection;

public sealed class OperatingSystemDeviceInfoTests
{
    private readonly Logger log = new() { Console = null };
    private readonly List<LogMessage> messages = new();

    public OperatingSystemDeviceInfoTests() => log.MessageReceived += messages.Add;

    private OperatingSystemDeviceInfo Make(string? offline = null, string? language = null) =>
        new(name => name switch
        {
            OperatingSystemDeviceInfo.OfflineVariable => offline,
            OperatingSystemDeviceInfo.LanguageVariable => language,
            _ => null,
        }, log);

    [Theory]
    [InlineData("ja", SystemLanguage.Japanese, NoConnectionWindow.TextJapanese)]
    [InlineData("ja-JP", SystemLanguage.Japanese, NoConnectionWindow.TextJapanese)]
    [InlineData("zh", SystemLanguage.Chinese, NoConnectionWindow.TextChinese)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified, NoConnectionWindow.TextChinese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified, NoConnectionWindow.TextChinese)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional, NoConnectionWindow.TextEnglish)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional, NoConnectionWindow.TextEnglish)]
    [InlineData("en-GB", SystemLanguage.English, NoConnectionWindow.TextEnglish)]
    [InlineData("fr-CA", SystemLanguage.French, NoConnectionWindow.TextEnglish)]
    [InlineData("fi", SystemLanguage.Other, NoConnectionWindow.TextEnglish)]
    public void The_language_override_names_a_culture_and_picks_the_windows_text(string culture, SystemLanguage expected, string text)
    {
        using var info = Make(language: culture);
        Assert.Equal(expected, info.Language);
        Assert.Equal(text, NoConnectionWindow.TextFor(info.Language));
        Assert.Empty(messages);
    }

    [Fact]
    public void Without_an_override_the_language_is_the_current_ui_culture()
    {
        using var info = Make();
        Assert.Equal(OperatingSystemDeviceInfo.LanguageOf(CultureInfo.CurrentUICulture), info.Language);
        Assert.Equal(SystemLanguage.English, OperatingSystemDeviceInfo.LanguageOf(CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("1", InternetReachability.NotReachable)]
    [InlineData("true", InternetReachability.NotReachable)]
    [InlineData("0", InternetReachability.ViaLocalAreaNetwork)]
    [InlineData("FALSE", InternetReachability.ViaLocalAreaNetwork)]
    public void The_offline_override_forces_the_reachability(string value, InternetReachability expected)
    {
        using var info = Make(offline: value);
        Assert.Equal(expected, info.Reachability);
    }

    [Fact]
    public void Without_an_override_the_reachability_follows_the_systems_network_state()
    {
        using var info = Make();
        var expected = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
            ? InternetReachability.ViaLocalAreaNetwork
            : InternetReachability.NotReachable;
        Assert.Equal(expected, info.Reachability);
    }

    [Fact]
    public void Bad_overrides_are_reported_naming_the_variable_and_ignored()
    {
        using var info = Make(offline: "maybe", language: "xx-not-a-culture");
        Assert.Equal(
            ["DeviceInfo: MOLTGRIP_OFFLINE='maybe' is not 1, 0, true or false; it is ignored.",
             "DeviceInfo: MOLTGRIP_LANGUAGE='xx-not-a-culture' is not a known culture name; the system's language is used."],
            messages.Where(m => m.Type == LogType.Error).Select(m => m.Text));
        Assert.Equal(OperatingSystemDeviceInfo.LanguageOf(CultureInfo.CurrentUICulture), info.Language);
    }
}

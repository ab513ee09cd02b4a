/*
 * Checks the documents shipped with the game and the code that reads them: the kit template, the
 * server settings and the ad keys. xUnit makes a new instance for each test, so each begins with
 * an empty message list and a host on the shipped assets. Tests that need other documents write
 * them to a temporary folder and open a second host on it, which then becomes the current one. Log
 * output is part of what is checked, because bad input is reported there while the reader falls
 * back to null or a default.
 */
using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.CpiTest;

/// <summary>The shipped documents, the launcher, the settings' environment overrides and the keys object.</summary>
public sealed class KitSetupTests : IDisposable
{
    /// <summary>
    /// Filled by every host that NewHost makes, so a check that no error was logged covers the
    /// shipped host and any second one together.
    /// </summary>
    private readonly List<LogMessage> messages = new();
    private readonly EngineHost host;

    public KitSetupTests()
    {
        // Tests that call CpiTestKitSettings.Resolve or AdKeys.Instantiate never mention this
        // host, yet depend on it for the shipped assets and for the log.
        host = NewHost(ResourceStore.FindAssetsRoot());
    }

    /// <summary>
    /// A host made inside a test must be disposed by that test; Dispose below handles only the
    /// field.
    /// </summary>
    private EngineHost NewHost(string assetsRoot)
    {
        var h = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions { Seed = 1, LogConsole = null, AssetsRoot = assetsRoot });
        h.Log.MessageReceived += messages.Add;
        return h;
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void The_launcher_makes_one_kit_from_the_shipped_template_and_keeps_it_across_scene_loads()
    {
        // The shipped template, beside an empty scene to load.
        var root = Path.Combine(Path.GetTempPath(), "moltgrip-launcher-" + Guid.NewGuid().ToString("N"));
        try
        {
            var template = CpiTestKitLauncher.TemplatePath + ".json";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, template))!);
            File.Copy(Path.Combine(ResourceStore.FindAssetsRoot(), template), Path.Combine(root, template));
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            File.WriteAllText(Path.Combine(root, "Scenes", "Empty.json"), """{ "objects": [] }""");
            // Declared inside the try so that the host is disposed before the finally block
            // deletes the folder it reads from.
            using var game = NewHost(root);

            new SceneObject("Launcher").AddComponent<CpiTestKitLauncher>();
            // The launcher does its work on a frame, so no kit can be expected before this step.
            game.Step();
            var kit = game.Scene.FindObjectOfType<CpiTestKit>();
            Assert.NotNull(kit);
            Assert.Equal(30f, kit.engagementEventInterval);
            Assert.Equal("", kit.appNamePostfix);

            // A second launcher (the first scene loaded again) finds the kit and makes none.
            game.MakeCurrent();
            new SceneObject("Launcher 2").AddComponent<CpiTestKitLauncher>();
            game.Step();
            Assert.Single(game.Scene.FindObjectsOfType<CpiTestKit>());

            Assert.True(game.LoadScene("Scenes/Empty"));
            Assert.Same(kit, game.Scene.FindObjectOfType<CpiTestKit>());
            // The launchers are gone, which proves that the load really cleared the old scene and
            // that the kit survived by being kept.
            Assert.Null(game.Scene.FindObjectOfType<CpiTestKitLauncher>());
            Assert.DoesNotContain(messages, m => m.Type is LogType.Error or LogType.Exception);
        }
        finally
        {
            EventServer.Tests.LoopbackEventServer.DeleteFolder(root);
        }
    }

    [Fact]
    public void Without_its_template_the_launcher_logs_an_error_and_makes_no_kit()
    {
        using var bare = NewHost(Path.Combine(Path.GetTempPath(), "moltgrip-tests-no-assets"));
        new SceneObject("Launcher").AddComponent<CpiTestKitLauncher>();
        bare.Step();
        Assert.Null(bare.Scene.FindObjectOfType<CpiTestKit>());
        // Only the start of the message is compared, so the text after it may change freely.
        Assert.Contains(messages, m => m.Type == LogType.Error && m.Text.StartsWith("CpiTestKitLauncher: the template 'Tarvo/HyperCasual/Prefabs/CpiTestKit' cannot be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_settings_point_at_a_local_server_and_keep_the_desktop_kit_silent()
    {
        // A lookup that answers null for every name means no overrides, so the values below come
        // from the shipped document whatever the machine's environment holds.
        var config = CpiTestKitSettings.Resolve(_ => null);
        Assert.Equal(new Uri("http://127.0.0.1:5080/send-event"), config.SendEventUrl);
        Assert.Equal("", config.ApiKey);
        Assert.True(config.AnalyticsServiceAvailable);
        // The address is set and the key is empty, so an address alone does not count as a
        // configured server.
        Assert.False(config.IsServerConfigured);
        Assert.DoesNotContain(messages, m => m.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// A null cell leaves that variable unset. "send-event" is appended whether or not the address
    /// ends in a slash, and an existing path such as /telemetry/ is kept. Bad values differ:
    /// "maybe" falls back to the document's true, while an unusable address gives no URL at all and
    /// does not fall back to the document's.
    /// </summary>
    [Theory]
    [InlineData("https://events.example.test/telemetry/", "key-1", "false", "https://events.example.test/telemetry/send-event", false, null)]
    [InlineData("http://10.0.0.5:8080", null, "0", "http://10.0.0.5:8080/send-event", false, null)]
    [InlineData(null, "key-2", "1", "http://127.0.0.1:5080/send-event", true, null)]
    [InlineData(null, null, "maybe", "http://127.0.0.1:5080/send-event", true, "MOLTGRIP_ANALYTICS_SERVICE_AVAILABLE='maybe' is not true, false, 1 or 0")]
    [InlineData("ftp://files.example.test", null, null, null, true, "eventServerUrl 'ftp://files.example.test' is not an http or https address")]
    [InlineData("events.example.test", null, null, null, true, "eventServerUrl 'events.example.test' is not an http or https address")]
    public void The_environment_overrides_the_settings_document(string? url, string? key, string? available, string? expectedUrl, bool expectedAvailable, string? error)
    {
        var environment = new Dictionary<string, string?>
        {
            [CpiTestKitSettings.EventServerUrlVariable] = url,
            [CpiTestKitSettings.ApiKeyVariable] = key,
            [CpiTestKitSettings.AnalyticsServiceAvailableVariable] = available,
        };
        // The lookup is passed in, so the cases never touch the real process environment and
        // cannot disturb other tests.
        var config = CpiTestKitSettings.Resolve(name => environment.GetValueOrDefault(name));
        Assert.Equal(expectedUrl, config.SendEventUrl?.ToString());
        Assert.Equal(key ?? "", config.ApiKey);
        Assert.Equal(expectedAvailable, config.AnalyticsServiceAvailable);
        if (error == null) Assert.DoesNotContain(messages, m => m.Type == LogType.Error);
        else Assert.Contains(messages, m => m.Type == LogType.Error && m.Text.Contains(error, StringComparison.Ordinal));
        // The key must not appear in the config's text form or in any logged message, so that
        // printing either does not reveal it.
        if (key != null)
        {
            Assert.DoesNotContain(key, config.ToString());
            Assert.DoesNotContain(messages, m => m.Text.Contains(key, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_keys_object_is_the_games_own_with_the_shipped_keys()
    {
        var keys = AdKeys.Instantiate();
        Assert.IsType<AdKeysMoltgrip>(keys);
        Assert.Equal(12, keys.AttributionAppToken!.Length);
        // A token that is not supplied is simply null: the check at the end of this test demands
        // that no error was logged for it.
        Assert.Null(keys.AttributionPurchaseEventToken);
        Assert.All([keys.InterstitialAdUnitId, keys.RewardedAdUnitId, keys.BannerAdUnitId], id => Assert.Matches("^[0-9a-f]{16}$", id));
        Assert.DoesNotContain(messages, m => m.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_base_keys_are_all_null()
    {
        var keys = new AdKeys();
        Assert.All([keys.AttributionAppToken, keys.AttributionPurchaseEventToken, keys.InterstitialAdUnitId, keys.RewardedAdUnitId, keys.BannerAdUnitId], Assert.Null);
    }

    [Fact]
    public void A_base_type_without_a_derivative_is_made_itself_with_the_error_logged()
    {
        Assert.IsType<LonelyKeys>(AdKeys.InstantiateDerivative<LonelyKeys>());
        // The Japanese text says that no derived class of LonelyKeys was found. It is compared
        // whole, so any change of wording in the logger breaks this test.
        Assert.Contains(messages, m => m.Type == LogType.Error && m.Text == "LonelyKeys の派生クラスが見当たりません。");
        // Abstract derivatives and those without a parameterless constructor are passed over.
        Assert.IsType<UsableKeys>(AdKeys.InstantiateDerivative<BaseKeys>());
    }

    [Fact]
    public void Malformed_keys_are_logged_and_read_as_null()
    {
        var root = Path.Combine(Path.GetTempPath(), "moltgrip-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Tarvo"));
            // One document covers four cases: "short" has 5 characters instead of 12, the
            // interstitial id is valid, the rewarded id has the right length but ends in "g",
            // which is not a hexadecimal digit, and the banner id is empty. One bad key must not
            // spoil the valid one.
            File.WriteAllText(Path.Combine(root, "Tarvo", "AdKeysMoltgrip.json"), """
                { "type": "AdKeysSettings", "attributionAppToken": "short", "interstitialAdUnitId": "0123456789abcdef",
                  "rewardedAdUnitId": "0123456789abcdeg", "bannerAdUnitId": "" }
                """);
            using var other = NewHost(root);
            // Built directly, so the test does not depend on the type search; the values come from
            // the host just made, which is current.
            var keys = new AdKeysMoltgrip();
            Assert.Null(keys.AttributionAppToken);
            Assert.Equal("0123456789abcdef", keys.InterstitialAdUnitId);
            Assert.Null(keys.RewardedAdUnitId);
            Assert.Null(keys.BannerAdUnitId);
            Assert.Contains(messages, m => m.Type == LogType.Error && m.Text == "AdKeysMoltgrip: Tarvo/AdKeysMoltgrip.attributionAppToken 'short' is not 12 letters or digits; it is not used.");
            Assert.Contains(messages, m => m.Type == LogType.Error && m.Text == "AdKeysMoltgrip: Tarvo/AdKeysMoltgrip.rewardedAdUnitId '0123456789abcdeg' is not 16 hexadecimal digits; it is not used.");
        }
        finally
        {
            EventServer.Tests.LoopbackEventServer.DeleteFolder(root);
        }
    }

    /// <summary>
    /// Must stay without a derived class, or the missing-derivative test no longer reaches its
    /// fallback.
    /// </summary>
    public class LonelyKeys
    {
    }

    /// <summary>
    /// Has three derivatives below, of which only UsableKeys can be created without arguments.
    /// Adding another such class would make the expected result ambiguous.
    /// </summary>
    public class BaseKeys
    {
    }

    public abstract class AbstractKeys : BaseKeys
    {
    }

    /// <summary>
    /// The primary constructor replaces the implicit parameterless one, which is why the search
    /// must pass this type over.
    /// </summary>
    public sealed class NeedsArgumentKeys(int value) : BaseKeys
    {
        public int Value => value;
    }

    public sealed class UsableKeys : BaseKeys
    {
    }
}

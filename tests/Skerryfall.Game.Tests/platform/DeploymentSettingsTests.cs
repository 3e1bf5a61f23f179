/*
 * Checks the path of the deployment settings from their text forms, through loading, to the
 * services that start or stay unavailable because of them. The form tests call the static checks
 * directly, while the service tests start a whole game and look at what PlatformServices then
 * holds and what was logged. The loading tests give GameConfig a directory and a lookup function
 * in place of the real environment, so they do not depend on the machine they run on.
 * PlatformServices and TapGameSDKManager are reached through static members, so they reflect the
 * game started in the test.
 */
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Game.Platform;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests.Platform;

/// <summary>The deployment settings: their forms, what a bad one does, where they are read from, and that the token never shows.</summary>
public class DeploymentSettingsTests
{
    /// <summary>
    /// Exactly forty characters, 26 letters, ten digits and four more letters, so it passes the
    /// form check and can be searched for in logs. It is a constant because attribute arguments
    /// must be.
    /// </summary>
    private const string Token = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789abcd";

    /// <summary>
    /// The id is judged as text, not as a number, so seven zeros are accepted and nothing is lost
    /// from leading ones.
    /// </summary>
    [Theory]
    [InlineData("1234567", true)]
    [InlineData("0000000", true)]
    [InlineData("123456", false)]
    [InlineData("12345678", false)]
    [InlineData("12a4567", false)]
    [InlineData("１２３４５６７", false)] // full-width digits are not decimal digits here
    [InlineData("", false)]
    public void The_advertising_application_id_is_seven_digits(string id, bool ok) => Assert.Equal(ok, DeploymentSettings.IsAdAppId(id));

    /// <summary>
    /// The last case has nine characters but ends in a space, which shows that input is not trimmed
    /// before the check.
    /// </summary>
    [Theory]
    [InlineData("123456789", true)]
    [InlineData("12345678", false)]
    [InlineData("1234567890", false)]
    [InlineData("12345678 ", false)]
    public void The_ad_slot_id_is_nine_digits(string id, bool ok) => Assert.Equal(ok, DeploymentSettings.IsAdSlotId(id));

    /// <summary>
    /// The refused cases fail for one reason each: an uppercase letter, seventeen characters, and a
    /// hyphen in a text of the right length.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij01234567", true)]
    [InlineData("skerryfalloffline1", true)]
    [InlineData("Abcdefghij01234567", false)]
    [InlineData("abcdefghij0123456", false)]
    [InlineData("abcdefghij-1234567", false)]
    public void The_client_id_is_eighteen_lowercase_letters_and_digits(string id, bool ok) => Assert.Equal(ok, DeploymentSettings.IsClientId(id));

    /// <summary>
    /// The refused tokens have 39 characters, 40 with one that is neither letter nor digit, and 41.
    /// </summary>
    [Theory]
    [InlineData(Token, true)]
    [InlineData("AbCdEfGhIjKlMnOpQrStUvWxYz0123456789abc", false)]
    [InlineData("AbCdEfGhIjKlMnOpQrStUvWxYz0123456789abc!", false)]
    [InlineData("AbCdEfGhIjKlMnOpQrStUvWxYz0123456789abcde", false)]
    public void The_client_token_is_forty_letters_and_digits(string token, bool ok) => Assert.Equal(ok, DeploymentSettings.IsClientToken(token));

    [Fact]
    public void The_built_in_defaults_are_well_formed()
    {
        var s = new DeploymentSettings();
        var sink = new MemoryLogSink();
        Assert.Equal((true, true), s.Check(new Log(sink)));
        Assert.Empty(sink.Lines);
    }

    /// <summary>
    /// Each row breaks a single setting. A bad advertising id takes down the adverts and leaves the
    /// platform running; a bad client id or token does the reverse.
    /// </summary>
    [Theory]
    [InlineData("12", null, null, null, false, true)]
    [InlineData(null, "12345", null, null, false, true)]
    [InlineData(null, null, "bad", null, true, false)]
    [InlineData(null, null, null, "short-secret", true, false)]
    public void Each_bad_setting_gives_one_log_line_and_makes_its_service_unavailable(
        string? appId, string? slotId, string? clientId, string? token, bool adsOk, bool platformOk)
    {
        var s = new DeploymentSettings();
        // Null keeps the well-formed default, so the one expected error line can come only from
        // the setting the row replaces.
        if (appId != null) s = s with { AdAppId = appId };
        if (slotId != null) s = s with { AdSlotId = slotId };
        if (clientId != null) s = s with { ClientId = clientId };
        if (token != null) s = s with { ClientToken = token };

        var game = new GameTestHost(deployment: s);

        Assert.Single(game.LogSink.Lines, l => l.StartsWith("error: config: ", StringComparison.Ordinal));
        Assert.Equal(adsOk, PlatformServices.Ads is LocalAdSdk);
        Assert.Equal(platformOk, PlatformServices.Platform is LocalGamePlatform);
        // The error may name the setting but must not repeat the value, since even a malformed
        // token may be close to a real one.
        if (token != null) Assert.DoesNotContain(game.LogSink.Lines, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void The_token_never_appears_in_the_log_or_in_the_settings_text()
    {
        var s = new DeploymentSettings { ClientToken = Token };
        // The text generated for a record lists its public properties, so the settings have to
        // keep the token out of it themselves.
        Assert.DoesNotContain(Token, s.ToString());

        using var g = new PlatformGame(deployment: new DeploymentSettings { ClientToken = Token });
        // Passing the gate and then running battle frames takes the game through login and play,
        // giving both a chance to log.
        g.PassGateAsNewPlayer();
        g.Game.Enter(Scenes.SceneNames.Battle);
        g.Step(10);
        Assert.DoesNotContain(g.Game.LogSink.Lines, l => l.Contains(Token, StringComparison.Ordinal));
        // Shows that the token did reach the manager; without this, its absence from the log would
        // prove little.
        Assert.Equal(Token, TapGameSDKManager.Instance.clientToken);
    }

    [Fact]
    public void The_config_file_and_the_environment_set_the_settings_and_the_environment_wins()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skerryfall-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The slot id is a number here and must come out as text, and the mediation object
            // must come out as its raw text, inner spaces included. A key the deployment settings
            // do not use, such as pauseOnFocusLoss, must cause no complaint.
            File.WriteAllText(Path.Combine(dir, "config.json"), """
                {
                  // comments and trailing commas are fine here
                  "pauseOnFocusLoss": false,
                  "adAppId": "7654321",
                  "adSlotId": 987654321,
                  "clientId": "fromthefile0000001",
                  "clientToken": "FromTheFile00000000000000000000000000000",
                  "mediationConfig": { "waterfall": [ { "id": 1 } ] },
                  "ads": false,
                  "adVideoSeconds": 4.5,
                  "complianceCode": 1100,
                }
                """);
            // Both entries contradict the file: the client id differs, and "on" overrides "ads":
            // false. The remaining values have no entry and so come from the file.
            var env = new Dictionary<string, string?> { ["SKERRYFALL_CLIENT_ID"] = "fromtheenvironment", ["SKERRYFALL_ADS"] = "on" };
            var sink = new MemoryLogSink();

            var config = GameConfig.Load(dir, k => env.GetValueOrDefault(k), new Log(sink));
            var s = config.Deployment;
            var local = config.StandIns;

            Assert.Equal("7654321", s.AdAppId);
            Assert.Equal("987654321", s.AdSlotId);
            Assert.Equal("fromtheenvironment", s.ClientId);
            Assert.Equal("FromTheFile00000000000000000000000000000", s.ClientToken);
            Assert.Equal("""{ "waterfall": [ { "id": 1 } ] }""", s.MediationConfig);
            Assert.True(local.AdsEnabled);
            Assert.Equal(4.5f, local.AdVideoSeconds);
            Assert.Equal(1100, local.ComplianceCode);
            Assert.Empty(sink.Lines);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void No_config_keeps_the_defaults_and_a_value_of_the_wrong_kind_is_reported()
    {
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        // The directory was never created, so loading falls back to defaults without logging. The
        // comparison relies on the settings being equal by value.
        Assert.Equal(new GameConfig(new DesktopConfig(), new DeploymentSettings(), new LocalServiceSettings()),
            GameConfig.Load(Path.GetTempPath() + Guid.NewGuid().ToString("N"), _ => null, log));
        Assert.Empty(sink.Lines);

        // Each of the three values is refused on its own, "maybe" as a switch, -3 as a duration
        // and "x" as a code. Each keeps its default and adds one line.
        var (_, s) = PlatformConfig.FromValues(new Dictionary<string, string> { ["ads"] = "maybe", ["adLoadSeconds"] = "-3", ["complianceCode"] = "x" }, log);

        Assert.True(s.AdsEnabled);
        Assert.Equal(new LocalServiceSettings().AdLoadSeconds, s.AdLoadSeconds);
        Assert.Null(s.ComplianceCode);
        Assert.Equal(3, sink.Lines.Count);
    }

    [Fact]
    public void The_mediation_text_must_be_json()
    {
        // CheckConfig returns null for a configuration it accepts and a non-null result for one it
        // refuses.
        AdSdkConfig Config(string text) => PocketAdsHelper.BuildConfig(new DeploymentSettings { MediationConfig = text });
        Assert.Null(LocalAdSdk.CheckConfig(Config("{\"a\": [1, 2, {\"b\": null}]}")));
        Assert.NotNull(LocalAdSdk.CheckConfig(Config("{\"a\": ")));
        Assert.NotNull(LocalAdSdk.CheckConfig(Config("")));
        Assert.NotNull(LocalAdSdk.CheckConfig(Config("enciphered!")));
    }
}

/*
 * Parses the shipped settings file and then variants of it, each with one setting spoiled, to
 * check that DeploymentSettings refuses bad values and names the setting at fault. Starting from a
 * valid file means that a refusal can be traced to the one change. The SDK key gets extra care:
 * neither ToString nor an error message may reveal it.
 */
using System.Text.Json.Nodes;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Services;

public class DeploymentSettingsTests
{
    private static string Shipped => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "settings.json"));

    [Fact]
    public void ShippedSettings_Load_AndPointOnlyAtThisMachine()
    {
        DeploymentSettings s = DeploymentSettings.Parse(Shipped);
        Assert.Equal(86, s.SdkKey.Length);
        Assert.Equal(16, s.AndroidBannerAdUnitId.Length);
        foreach (string endpoint in new[] { s.PrivacyPolicyUrl, s.NetworkProbeUrl, s.TimeServiceUrl })
        {
            // An empty address is allowed and must be tested first, because the Uri constructor
            // throws on empty text.
            Assert.True(endpoint.Length == 0 || new Uri(endpoint).IsLoopback, endpoint);
        }
        Assert.True(s.PingHost is "" or "127.0.0.1" or "localhost");
        Assert.DoesNotContain(s.SdkKey, s.ToString());
    }

    /// <summary>
    /// The second value is raw JSON, so strings carry their own quotes and numbers stay bare. A
    /// null removes the setting from the document, which is how the missing case is made.
    /// </summary>
    [Theory]
    [InlineData("sdkKey", "\"short-key\"", "86 characters")]
    [InlineData("sdkKey", null, "sdkKey is missing")]
    [InlineData("iosBannerAdUnitId", "\"00000000000000AB\"", "16 lower-case hexadecimal digits")]
    [InlineData("androidRewardedAdUnitId", "\"123\"", "16 lower-case hexadecimal digits")]
    [InlineData("privacyPolicyUrl", "\"file:///etc/passwd\"", "http or https")]
    [InlineData("timeServiceUrl", "\"not a url\"", "http or https")]
    [InlineData("pingHost", "\"bad host!\"", "host name")]
    [InlineData("remoteConfigSource", "\"ftp://127.0.0.1/x\"", "file path or an http")]
    [InlineData("betweenAdsDuration", "-1", "from 0")]
    [InlineData("skipFirstNumberOfAds", "1.5", "whole number")]
    [InlineData("adLoadFailureRate", "2", "from 0 to 1")]
    [InlineData("remoteConfigDelay", "-0.5", "from 0 to 60")]
    [InlineData("testPhase", "\"yes\"", "true or false")]
    [InlineData("adsKey", "\"x\"", "is not a setting")]
    public void AValueOfTheWrongForm_IsRefused_NamingTheSetting(string setting, string? json, string reason)
    {
        JsonObject doc = JsonNode.Parse(Shipped)!.AsObject();
        if (json == null) doc.Remove(setting);
        else doc[setting] = JsonNode.Parse(json);
        var e = Assert.Throws<SettingsException>(() => DeploymentSettings.Parse(doc.ToJsonString()));
        Assert.Equal(setting, e.Setting);
        Assert.Contains(setting, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ARefusedSdkKey_IsNeverRepeatedInTheMessage()
    {
        JsonObject doc = JsonNode.Parse(Shipped)!.AsObject();
        // 85 letters and the exclamation mark make 86 characters, the accepted length, so the
        // refusal comes from the content and not from the length.
        string secret = new string('k', 85) + "!";
        doc["sdkKey"] = secret;
        var e = Assert.Throws<SettingsException>(() => DeploymentSettings.Parse(doc.ToJsonString()));
        Assert.DoesNotContain(secret, e.Message);
        // Also rules out a shortened key, of which even four letters in a row would show up here.
        Assert.DoesNotContain("kkkk", e.Message);
    }

    [Fact]
    public void AProbeAddress_NeedsAMarkerThatFitsInEightyCharacters()
    {
        JsonObject doc = JsonNode.Parse(Shipped)!.AsObject();
        doc["networkProbeUrl"] = "http://127.0.0.1:9/probe";
        // One character over the limit of 80, beside a valid probe address, so the marker is the
        // setting that must be named.
        doc["networkProbeMarker"] = new string('m', 81);
        Assert.Equal("networkProbeMarker", Assert.Throws<SettingsException>(() => DeploymentSettings.Parse(doc.ToJsonString())).Setting);
    }
}

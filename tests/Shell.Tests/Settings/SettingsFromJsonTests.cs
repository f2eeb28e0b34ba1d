using Orvanta.Engine.Platform;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvanta.Shell.Settings;

namespace Orvanta.Shell.Tests.Settings;

/// <summary>Settings read by a source-generated reader, the way a player build reads its baked-in settings.</summary>
public sealed partial class SettingsFromJsonTests
{
    [Fact]
    public void SettingsTheTextLeavesOutKeepTheirDefaults()
    {
        var settings = ShellSettings.FromJson("""
            {
              // a comment, a lower-case name and a trailing comma, as settings files have them
              "releaseGateAddress": "https://gate.example.test",
              "Facebook": { "ClientId": "12345" },
            }
            """, SourceGenerated.Default.ShellSettings);

        Assert.Equal("https://gate.example.test", settings.ReleaseGateAddress);
        Assert.Equal("12345", settings.Facebook.ClientId);
        Assert.Equal(new ShellSettings() with { ReleaseGateAddress = "https://gate.example.test", Facebook = new FacebookSettings { ClientId = "12345" } }, settings);
    }

    [Fact]
    public void TextThatIsNoObjectIsRefusedSayingWhatItMustBe()
    {
        var error = Assert.Throws<InvalidOperationException>(() => ShellSettings.FromJson("[1, 2]", SourceGenerated.Default.ShellSettings));

        Assert.Contains("one JSON object", error.Message);
    }

    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(ShellSettings))]
    private sealed partial class SourceGenerated : JsonSerializerContext
    {
    }
}

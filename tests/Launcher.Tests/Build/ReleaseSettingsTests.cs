/*
 * Checks that settings baked into a player build mean the same as a settings file with the same
 * text. Each case writes its JSON to a temporary file, loads that with ShellSettings.Load and
 * compares the result with ReleaseSettings.Parse of the text. A last test covers a build with
 * nothing baked in.
 */
using Orvanta.Shell.Settings;

namespace Orvanta.Launcher.Tests.Build;

/// <summary>A player build's baked-in settings read as a settings file with the same text would.</summary>
public sealed class ReleaseSettingsTests : IDisposable
{
    /// <summary>
    /// The framework makes a new instance for each case, so each has a folder of its own and
    /// settings.json is not shared.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("orvanta-release-").FullName;

    public static TheoryData<string, string> BakedFiles => new()
    {
        { "addresses only", """{ "ReleaseGateAddress": "https://gate.example", "ContentServerAddress": "https://cdn.example" }""" },
        { "nothing", "{}" },
        { "names in another case", """{ "appleAppId": "42", "SCRAMBLEOFFSET": 9 }""" },
        { "a part of a plug-in's section", """{ "Facebook": { "ClientId": "app-1" }, "Instagram": { "AppLinkScheme": "ig" } }""" },
        { "every setting", """{ "BundleXorKey": 33, "ScrambleOffset": 5, "GooglePlayPackageId": "com.example", "AppleAppId": "7", "ManifestPublicKey": null, "ContentSigningKeyFile": "/k" }""" },
    };

    [Theory]
    [MemberData(nameof(BakedFiles))]
    public void SettingsTheFileLeavesOutKeepTheirDefaults(string what, string text)
    {
        _ = what;
        var file = Path.Combine(_folder, "settings.json");
        File.WriteAllText(file, text);

        // The two sides are built separately, so this relies on ShellSettings comparing by value,
        // nested plug-in sections included.
        Assert.Equal(ShellSettings.Load(file), ReleaseSettings.Parse(text));
    }

    [Fact]
    public void ADevelopmentBuildCarriesNoSettingsAndStartsFromTheDefaults()
    {
        Assert.Equal(new ShellSettings(), ReleaseSettings.Load());
        Assert.Null(ReleaseSettings.SigningKey());
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

using Orvanta.Shell.Settings;

namespace Orvanta.Launcher;

/// <summary>The settings the command line names, already checked as options; they win over the settings file and the baked-in settings.</summary>
internal sealed record SettingOverrides
{
    public string? ReleaseGateAddress { get; init; }

    public string? TestGateAddress { get; init; }

    public string? ContentServerAddress { get; init; }

    public string? ManifestPublicKey { get; init; }

    public string? ContentSigningKeyFile { get; init; }

    /// <summary>Any server named: the run uses it rather than the embedded servers.</summary>
    public bool NamesAServer => ReleaseGateAddress is not null || TestGateAddress is not null || ContentServerAddress is not null;

    /// <summary>The option a setting came from, or null when the settings file or the build gave it.</summary>
    public string? OptionFor(string setting) => setting switch
    {
        nameof(ShellSettings.ReleaseGateAddress) when ReleaseGateAddress is not null => "--gate-address",
        nameof(ShellSettings.TestGateAddress) when TestGateAddress is not null => "--test-gate-address",
        nameof(ShellSettings.ContentServerAddress) when ContentServerAddress is not null => "--content-server",
        nameof(ShellSettings.ManifestPublicKey) when ManifestPublicKey is not null => "--manifest-public-key",
        nameof(ShellSettings.ContentSigningKeyFile) when ContentSigningKeyFile is not null => "--signing-key-file",
        _ => null,
    };

    public ShellSettings ApplyTo(ShellSettings settings) => settings with
    {
        ReleaseGateAddress = ReleaseGateAddress ?? settings.ReleaseGateAddress,
        TestGateAddress = TestGateAddress ?? settings.TestGateAddress,
        ContentServerAddress = ContentServerAddress ?? settings.ContentServerAddress,
        ManifestPublicKey = ManifestPublicKey ?? settings.ManifestPublicKey,
        ContentSigningKeyFile = ContentSigningKeyFile ?? settings.ContentSigningKeyFile,
    };
}

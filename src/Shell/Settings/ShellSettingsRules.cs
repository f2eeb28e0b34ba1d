using System.Globalization;

namespace Orvanta.Shell.Settings;

/// <summary>
/// What every setting must hold before the shell starts, one row per setting. A setting added
/// to <see cref="ShellSettings"/> adds its row here; settings without a row are free text.
/// </summary>
public static class ShellSettingsRules
{
    /// <summary>The largest window icon, in pixels a side: desktops show icons of at most this size.</summary>
    public const int MaxIconSide = 512;

    /// <summary>The largest boot logo, in pixels a side.</summary>
    public const int MaxLogoSide = 2048;

    /// <summary>One rule per checked setting: its name and the check that names what is wrong with its value.</summary>
    public static IReadOnlyList<SettingRule> Rules { get; } =
    [
        new(nameof(ShellSettings.ReleaseGateAddress), s => SettingChecks.GateAddress(s.ReleaseGateAddress)),
        new(nameof(ShellSettings.TestGateAddress), s => SettingChecks.GateAddress(s.TestGateAddress)),
        new(nameof(ShellSettings.ContentServerAddress), s => SettingChecks.ServerAddress(s.ContentServerAddress)),
        new(nameof(ShellSettings.ManifestPublicKey), s => SettingChecks.ManifestPublicKey(s.ManifestPublicKey)),
        new(nameof(ShellSettings.ContentSigningKey), SigningKeyProblem),
        new(nameof(ShellSettings.ScrambleOffset), s => s.ScrambleOffset is > 0 and < 128 ? null
            : string.Create(CultureInfo.InvariantCulture, $"is {s.ScrambleOffset}; expected a whole number from 1 to 127.")),
        new(nameof(ShellSettings.AmbientFrameRate), s => s.AmbientFrameRate is >= 0 and <= 240 ? null
            : string.Create(CultureInfo.InvariantCulture, $"is {s.AmbientFrameRate}; expected a whole number of frames a second from 0 (off) to 240.")),
        new(nameof(ShellSettings.GooglePlayPackageId), s => SettingChecks.ApplicationId(s.GooglePlayPackageId, "the application's package id on Google Play")),
        new(nameof(ShellSettings.AppleAppId), s => SettingChecks.AppStoreId(s.AppleAppId)),
        new(nameof(ShellSettings.WindowTitle), s => SettingChecks.WindowTitle(s.WindowTitle)),
        new(nameof(ShellSettings.WindowIcon), s => SettingChecks.Picture(s.WindowIcon, s.Files.Read, MaxIconSide)),
        new(nameof(ShellSettings.BootLogo), s => SettingChecks.Picture(s.BootLogo, s.Files.Read, MaxLogoSide)),
        new(nameof(ShellSettings.ExecutableName), s => SettingChecks.ExecutableName(s.ExecutableName)),
        new(nameof(ShellSettings.NewPackageAddress), s => SettingChecks.HttpsAddress(s.NewPackageAddress)),
        new(nameof(ShellSettings.BundleIdentifier), s => SettingChecks.ApplicationId(s.BundleIdentifier, "the application id of the release history")),
    ];

    /// <summary>Every problem of the settings, each a sentence that starts with the setting's name.</summary>
    public static IReadOnlyList<string> Validate(ShellSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var problems = new List<string>();
        foreach (var rule in Rules)
        {
            if (rule.Problem(settings) is { } problem)
            {
                problems.Add($"The setting {rule.Name} {problem}");
            }
        }
        return problems;
    }

    /// <summary>The key comes from the environment or from a secret file; both ways are checked, the key itself is never shown.</summary>
    private static string? SigningKeyProblem(ShellSettings settings)
    {
        string key;
        try
        {
            key = settings.ContentSigningKey;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }
        return SettingChecks.ContentSigningKey(key) is { } problem
            ? $"(from {settings.SigningKeySource}) {problem}"
            : null;
    }
}

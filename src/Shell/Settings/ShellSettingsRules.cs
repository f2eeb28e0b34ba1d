using System.Globalization;

namespace Orvanta.Shell.Settings;

/// <summary>
/// What every setting must hold before the shell starts, one row per setting. A setting added
/// to <see cref="ShellSettings"/> adds its row here; settings without a row are free text.
/// </summary>
public static class ShellSettingsRules
{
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
        new(nameof(ShellSettings.GooglePlayPackageId), s => SettingChecks.NotEmpty(s.GooglePlayPackageId, "the application's package id on Google Play, such as com.example.game")),
        new(nameof(ShellSettings.AppleAppId), s => SettingChecks.NotEmpty(s.AppleAppId, "the application's numeric id on the App Store")),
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

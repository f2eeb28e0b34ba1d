namespace Orvanta.Shell.Settings;

/// <summary>
/// The "Instagram" section of the shell settings, for the desktop plug-in. Instagram has no web
/// page for sharing a link, so link sharing answers an error naming SharePageAddress until one is set.
/// </summary>
public sealed record InstagramSettings
{
    /// <summary>Web share page opened for a shared link; "{url}" is replaced with the link.</summary>
    public string? SharePageAddress { get; init; }

    /// <summary>The app's link scheme; "is installed" asks whether the desktop has a handler for it.</summary>
    public string AppLinkScheme { get; init; } = "instagram";

    internal IEnumerable<string> Problems(string section)
    {
        string?[] problems =
        [
            SettingAddress.SharePage($"{section}.{nameof(SharePageAddress)}", SharePageAddress),
            SettingAddress.Scheme($"{section}.{nameof(AppLinkScheme)}", AppLinkScheme),
        ];
        return problems.OfType<string>();
    }
}

namespace Orvanta.Engine.Platform;

/// <summary>
/// The "Instagram" section of the shell settings, as the settings file holds it and as the
/// desktop plug-in is handed it. Instagram has no web page for sharing a link, so link sharing
/// answers an error naming SharePageAddress until one is set.
/// </summary>
public sealed record InstagramSettings
{
    /// <summary>The settings section, named in messages about a setting.</summary>
    public const string Section = "Instagram";

    /// <summary>Web share page opened for a shared link; "{url}" is replaced with the link.</summary>
    public string? SharePageAddress { get; init; }

    /// <summary>The app's link scheme; "is installed" asks whether the desktop has a handler for it.</summary>
    public string AppLinkScheme { get; init; } = "instagram";

    /// <summary>What is wrong with the section, one line each naming the setting; empty when all is well.</summary>
    public IEnumerable<string> Problems()
    {
        string?[] problems =
        [
            SettingAddress.SharePage($"{Section}.{nameof(SharePageAddress)}", SharePageAddress),
            SettingAddress.Scheme($"{Section}.{nameof(AppLinkScheme)}", AppLinkScheme),
        ];
        return problems.OfType<string>();
    }
}

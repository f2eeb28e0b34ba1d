namespace Orvanta.Host.Desktop.Social;

/// <summary>What the desktop Instagram plug-in is configured with, from the "Instagram" section of the shell settings.</summary>
public sealed class InstagramPluginOptions
{
    public const string Section = "Instagram";

    /// <summary>Web share page; "{url}" is replaced with the shared link, escaped. None: link sharing answers an error.</summary>
    public string? SharePageAddress { get; init; }

    public string AppLinkScheme { get; init; } = "instagram";
}

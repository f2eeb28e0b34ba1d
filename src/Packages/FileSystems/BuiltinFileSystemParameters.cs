namespace Orvanta.Packages.FileSystems;

/// <summary>
/// Files shipped with the application, in the remote layout, in a folder next to the executable
/// (<c>&lt;BuiltinRoot&gt;/&lt;PackageName&gt;/</c> unless <see cref="RootFolder"/> says otherwise). The folder may be empty or absent.
/// </summary>
public sealed class BuiltinFileSystemParameters : FileSystemParameters
{
    public string? RootFolder { get; set; }

    /// <summary>Opens the shipped bundle files; null reads them as plain engine bundles.</summary>
    public IDecryptionServices? DecryptionServices { get; set; }
}

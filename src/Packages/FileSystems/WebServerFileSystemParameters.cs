namespace Orvanta.Packages.FileSystems;

/// <summary>
/// Files served beside the application by its own web server, at <see cref="RootAddress"/> +
/// "/" + file name. With no root address it holds no files, as an empty built-in folder.
/// </summary>
public sealed class WebServerFileSystemParameters : FileSystemParameters
{
    public string? RootAddress { get; set; }
}

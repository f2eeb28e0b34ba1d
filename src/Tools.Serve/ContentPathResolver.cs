namespace Orvanta.Tools.Serve;

/// <summary>
/// Maps a request path onto a file under a root folder. Anything that could leave the root
/// ("..", absolute paths, encoded or back-slash separators, drive letters, links out of the
/// root) is refused before the file system is asked; hidden files are never served.
/// </summary>
public sealed class ContentPathResolver
{
    private readonly string _root;

    public ContentPathResolver(string root)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
    }

    public string Root => _root;

    /// <summary>
    /// The full path of the file for <paramref name="rawPath"/> (the path as it came on the
    /// request line, still percent-encoded), or null with the reason why not.
    /// </summary>
    public string? Resolve(string rawPath, out string reason)
    {
        reason = "";
        if (!rawPath.StartsWith('/'))
        {
            reason = "path must start with /";
            return null;
        }
        if (rawPath.Contains("%2f", StringComparison.OrdinalIgnoreCase) || rawPath.Contains("%5c", StringComparison.OrdinalIgnoreCase))
        {
            reason = "encoded separators are not allowed";
            return null;
        }
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(rawPath);
        }
        catch (UriFormatException)
        {
            reason = "bad path encoding";
            return null;
        }
        if (decoded.Contains('\\') || decoded.Contains('\0') || decoded.Contains(':'))
        {
            reason = "path not allowed";
            return null;
        }
        var segments = decoded[1..].Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                reason = "path not allowed";
                return null;
            }
            if (segment.StartsWith('.'))
            {
                reason = "not found";
                return null;
            }
        }
        var full = Path.GetFullPath(Path.Join(_root, string.Join(Path.DirectorySeparatorChar, segments)));
        if (!full.StartsWith(_root, StringComparison.Ordinal))
        {
            reason = "path not allowed";
            return null;
        }
        var file = new FileInfo(full);
        if (!file.Exists)
        {
            reason = "not found";
            return null;
        }
        if (file.LinkTarget is not null)
        {
            var target = file.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !Path.GetFullPath(target.FullName).StartsWith(_root, StringComparison.Ordinal))
            {
                reason = "path not allowed";
                return null;
            }
        }
        return full;
    }
}

/*
 * Reads, writes and removes one JSON session file. Load sorts every outcome it handles into a
 * SessionLoad value and logs a refusal, while Save lets a failure reach its caller. The session
 * handed out is non-null only with Found.
 */
using System.Text.Json;
using Orvanta.Engine.IO;
using Orvanta.Engine.Logging;

namespace Orvanta.Host.Desktop.Social;

/// <summary>
/// Keeps one plug-in's session in an owner-only file. A file that other users could read is
/// refused, not used: the token in it may already be known to them.
/// </summary>
public sealed class SessionStore
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private readonly EngineLog _log;

    public SessionStore(string path, EngineLog log)
    {
        Path = path;
        _log = log;
    }

    public string Path { get; }

    public SessionLoad Load(out SocialSession? session)
    {
        session = null;
        if (!File.Exists(Path))
        {
            return SessionLoad.None;
        }
        // Checked before the content is read, so a token others could see never gets into memory
        // from here.
        if (OwnerOnlyAccess.IsOpenToOthers(Path, out _))
        {
            _log.Error($"The session file '{Path}' can be read by other users, so it was not used; sign in again (the new file is owner-only).");
            return SessionLoad.Unsafe;
        }
        try
        {
            session = JsonSerializer.Deserialize<SocialSession>(File.ReadAllText(Path), Json);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The session file '{Path}' cannot be read ({e.Message}); taken as signed out.");
            return SessionLoad.Unreadable;
        }
        // JSON that parses may still be the literal null, hold an empty token or carry another
        // Version, such as 2 where FormatVersion is 1. The out value is then cleared.
        if (session is null || string.IsNullOrEmpty(session.AccessToken) || session.Version != SocialSession.FormatVersion)
        {
            _log.Warning($"The session file '{Path}' holds no session of format {SocialSession.FormatVersion}; taken as signed out.");
            session = null;
            return SessionLoad.Unreadable;
        }
        return SessionLoad.Found;
    }

    public void Save(SocialSession session)
    {
        // GetFullPath comes first because a bare file name has no folder part to create.
        OwnerOnlyAccess.CreateFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(session, Json), ownerOnly: true);
    }

    public void Delete()
    {
        // File.Delete accepts a missing file but throws when the folder is missing, so both count
        // as already deleted.
        try
        {
            File.Delete(Path);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

using Orvanta.Engine.IO;

namespace Orvanta.Launcher;

/// <summary>
/// Keeps a second shell off a data folder that one is using: both would write the same
/// preferences and cache. The lock is the open file "shell.lock", held exclusively for the
/// life of the process, with the holder's process id in it.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "shell.lock";
    private readonly ExclusiveFileLock _held;

    private DataFolderLock(ExclusiveFileLock held) => _held = held;

    /// <summary>
    /// Takes the lock, or returns null with the problem: another process holds it (exit code 6),
    /// or the folder cannot hold it at all (read-only, no permission, a folder named like the
    /// lock file; exit code 2), which is not "another shell is running".
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir, out LaunchProblem? problem)
    {
        var path = Path.Combine(dataDir, FileName);
        ExclusiveFileLock? held;
        try
        {
            held = ExclusiveFileLock.TryTake(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = Unusable(dataDir, path, e);
            return null;
        }
        if (held is null)
        {
            problem = new LaunchProblem(
                $"Another Orvanta Shell is already running with the data folder '{dataDir}' (it holds {path}). " +
                "Close that one first, or start this one with its own folder (--data-dir DIR).",
                LaunchExitCodes.DataFolderInUse);
            return null;
        }
        try
        {
            held.RecordHolder();
        }
        catch (IOException e)
        {
            held.Dispose();
            problem = Unusable(dataDir, path, e);
            return null;
        }
        problem = null;
        return new DataFolderLock(held);
    }

    private static LaunchProblem Unusable(string dataDir, string path, Exception e) => new(Directory.Exists(path)
        ? $"--data-dir '{dataDir}' cannot be used as the data folder: '{path}' is a folder, where the shell keeps its lock file. Remove it, or start with another folder (--data-dir DIR)."
        : $"--data-dir '{dataDir}' cannot be used as the data folder: its lock file '{path}' cannot be written ({e.Message}). " +
          "The shell keeps its preferences, cache and logs there: make the folder writable, or start with another folder (--data-dir DIR).");

    public void Dispose() => _held.Dispose();
}

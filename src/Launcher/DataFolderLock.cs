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

    /// <summary>Takes the lock, or returns null with a message when another process holds it.</summary>
    public static DataFolderLock? TryTake(string dataDir, out string? problem)
    {
        var path = Path.Combine(dataDir, FileName);
        if (ExclusiveFileLock.TryTake(path) is { } held)
        {
            try
            {
                held.RecordHolder();
                problem = null;
                return new DataFolderLock(held);
            }
            catch (IOException)
            {
                // Counted as held, as a lock file that cannot be opened is.
                held.Dispose();
            }
        }
        problem = $"Another Orvanta Shell is already running with the data folder '{dataDir}' (it holds {path}). " +
            "Close that one first, or start this one with its own folder (--data-dir DIR).";
        return null;
    }

    public void Dispose() => _held.Dispose();
}

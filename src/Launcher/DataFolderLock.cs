namespace Orvanta.Launcher;

/// <summary>
/// Keeps a second shell off a data folder that one is using: both would write the same
/// preferences and cache. The lock is the open file "shell.lock", held exclusively for the
/// life of the process; the system lets go of it when the process ends, however it ends.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "shell.lock";
    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the lock, or returns null with a message when another process holds it.</summary>
    public static DataFolderLock? TryTake(string dataDir, out string? problem)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            stream.Flush();
            problem = null;
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            problem = $"Another Orvanta Shell is already running with the data folder '{dataDir}' (it holds {path}). " +
                "Close that one first, or start this one with its own folder (--data-dir DIR).";
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}

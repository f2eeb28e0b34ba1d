using System.Globalization;
using System.Text;

namespace Orvanta.Engine.Logging;

/// <summary>
/// Appends log lines to a file in the data folder. A log is the one file that grows
/// line by line instead of being replaced whole; each line is written as it comes.
/// A line that cannot be written (a full disk, a file taken away) is dropped and counted:
/// the log never takes the program down. Writing is tried again with the next line, and the
/// first line that gets through is preceded by a note of how many were lost and why.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly object _gate = new();
    private FileStream? _stream;
    private long _dropped;
    private string? _lastFailure;

    /// <summary>Opens the log for appending; a log that cannot be opened throws an <see cref="IOException"/> that names the file and says why.</summary>
    public FileLogSink(string path)
    {
        Path = path;
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full)!;
        if (File.Exists(folder))
        {
            throw new IOException($"the log's folder '{folder}' is a file; remove it (or move it away) and start again.");
        }
        if (Directory.Exists(full))
        {
            throw new IOException($"the log file '{full}' is a folder; remove it (or move it away) and start again.");
        }
        try
        {
            Directory.CreateDirectory(folder);
            // No buffer of its own: a failed write leaves nothing behind to fail again with the next line.
            _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the log file '{full}' cannot be opened for writing ({e.Message}).", e);
        }
    }

    public string Path { get; }

    /// <summary>Lines that could not be written since the last one that could.</summary>
    public long DroppedLines
    {
        get
        {
            lock (_gate)
            {
                return _dropped;
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        var line = Utf8.GetBytes(LogFormat.Line(entry) + Environment.NewLine);
        lock (_gate)
        {
            if (_stream is null)
            {
                return;
            }
            try
            {
                if (_dropped > 0)
                {
                    var note = string.Create(CultureInfo.InvariantCulture,
                        $"{LogFormat.Line(new LogEntry(entry.Time, LogLevel.Warning, $"{_dropped} log lines were lost: {_lastFailure}"))}{Environment.NewLine}");
                    _stream.Write(Utf8.GetBytes(note));
                    _dropped = 0;
                }
                _stream.Write(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _dropped++;
                _lastFailure = e.Message;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _stream?.Dispose();
            }
            catch (IOException)
            {
            }
            _stream = null;
        }
    }
}

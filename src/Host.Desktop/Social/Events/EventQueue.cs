using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvanta.Engine.IO;
using Orvanta.Engine.Logging;

namespace Orvanta.Host.Desktop.Social;

/// <summary>
/// A durable queue of app events: one JSON line per event, appended in one write and flushed
/// to the disk before the call returns, so a recorded event survives a kill. A last line torn by
/// a kill is skipped on reading and never glued to the next event. Every event keeps the id it
/// was given, so one sent twice can be recognised.
/// </summary>
/// <remarks>
/// An acknowledgement appends the ids to a file beside the queue rather than rewriting it, so
/// the cost of taking a batch out does not grow with the backlog (and a thread that records an
/// event never waits long for the lock). The queue is compacted, by an atomic rewrite, when
/// every event in it has been acknowledged or the acknowledgements pile up; a crash in between
/// leaves ids that are no longer queued, which are ignored.
/// </remarks>
[SuppressMessage("Naming", "CA1711", Justification = "It is a queue: events wait in it, in order, until the endpoint takes them.")]
public sealed class EventQueue
{
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(5);
    private const int CompactAfterAcknowledged = 1000;
    private readonly object _gate = new();
    private readonly EngineLog _log;

    public EventQueue(string path, EngineLog log)
    {
        Path = path;
        AcknowledgedPath = path + ".acked";
        RejectedPath = System.IO.Path.ChangeExtension(path, ".rejected.jsonl");
        _log = log;
    }

    public string Path { get; }

    /// <summary>Ids of events that have left the queue but are still in its file until the next compaction.</summary>
    public string AcknowledgedPath { get; }

    /// <summary>Events the endpoint refused outright: kept for a person to look at, not sent again.</summary>
    public string RejectedPath { get; }

    /// <summary>How many events wait to be sent.</summary>
    public int Count => Locked(() => ReadQueued(int.MaxValue, ReadAcknowledged()).Count);

    /// <summary>Records an event and returns its id; the event is on the disk when this returns.</summary>
    public string Append(JsonObject fields)
    {
        var id = Guid.NewGuid().ToString("N");
        var body = new JsonObject { ["id"] = id };
        foreach (var (name, value) in fields)
        {
            body[name] = value?.DeepClone();
        }
        var line = body.ToJsonString();
        Locked(() => AppendLines(Path, [line]));
        return id;
    }

    /// <summary>The oldest events still waiting, at most <paramref name="max"/>.</summary>
    public IReadOnlyList<QueuedEvent> Peek(int max) => Locked(() => ReadQueued(max, ReadAcknowledged()));

    /// <summary>Takes acknowledged events out of the queue.</summary>
    public void Remove(IReadOnlyCollection<string> ids) => Locked(() => Acknowledge(ids));

    /// <summary>Moves refused events to the rejected file, so one bad event never blocks the rest.</summary>
    public void Reject(IReadOnlyCollection<string> ids) => Locked(() =>
    {
        var leaving = ids.ToHashSet(StringComparer.Ordinal);
        var refused = ReadQueued(int.MaxValue, ReadAcknowledged()).Where(e => leaving.Contains(e.Id)).Select(e => e.Line).ToList();
        AppendLines(RejectedPath, refused);
        Acknowledge(ids);
    });

    private void Acknowledge(IReadOnlyCollection<string> ids)
    {
        AppendLines(AcknowledgedPath, ids.ToList());
        var acknowledged = ReadAcknowledged(out var lines);
        if (lines >= CompactAfterAcknowledged || ReadQueued(1, acknowledged).Count == 0)
        {
            Compact(acknowledged);
        }
    }

    /// <summary>Rewrites the queue with only what still waits, then forgets the acknowledgements.</summary>
    private void Compact(HashSet<string> acknowledged)
    {
        var waiting = ReadQueued(int.MaxValue, acknowledged);
        // Written line by line, so a long backlog is never held as one more copy in memory.
        AtomicFile.Write(Path, stream =>
        {
            using var writer = new StreamWriter(stream, new UTF8Encoding(false), leaveOpen: true);
            foreach (var queued in waiting)
            {
                writer.Write(queued.Line);
                writer.Write('\n');
            }
        }, ownerOnly: true);
        File.Delete(AcknowledgedPath);
    }

    private T Locked<T>(Func<T> work)
    {
        lock (_gate)
        {
            using var _ = CrossProcessLock();
            return work();
        }
    }

    private void Locked(Action work) => Locked(() =>
    {
        work();
        return true;
    });

    /// <summary>
    /// Two shells on one data folder must not lose each other's events in a rewrite, so every
    /// read and write holds an exclusive lock on a file beside the queue.
    /// </summary>
    private ExclusiveFileLock CrossProcessLock()
    {
        OwnerOnlyAccess.CreateFolder(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        var lockPath = Path + ".lock";
        return ExclusiveFileLock.TryTake(lockPath, LockPatience, ownerOnly: true)
            ?? throw new IOException($"The event queue '{Path}' stayed locked by another process for {(int)LockPatience.TotalSeconds} s ('{lockPath}').");
    }

    private static void AppendLines(string path, List<string> lines)
    {
        if (lines.Count == 0)
        {
            return;
        }
        var text = new StringBuilder();
        if (LineFile.EndsMidLine(path))
        {
            text.Append('\n');
        }
        foreach (var line in lines)
        {
            text.Append(line).Append('\n');
        }
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        using var stream = new FileStream(path, OwnerOnlyAccess.StreamOptions(FileMode.Append, FileAccess.Write, FileShare.Read));
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private HashSet<string> ReadAcknowledged() => ReadAcknowledged(out _);

    private HashSet<string> ReadAcknowledged(out int lines)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        lines = 0;
        if (File.Exists(AcknowledgedPath))
        {
            foreach (var line in File.ReadLines(AcknowledgedPath))
            {
                lines++;
                ids.Add(line);
            }
        }
        return ids;
    }

    private List<QueuedEvent> ReadQueued(int max, HashSet<string> acknowledged)
    {
        var events = new List<QueuedEvent>();
        if (!File.Exists(Path))
        {
            return events;
        }
        var skipped = 0;
        foreach (var line in File.ReadLines(Path, Encoding.UTF8))
        {
            if (events.Count >= max)
            {
                break;
            }
            if (line.Length == 0)
            {
                continue;
            }
            if (Parse(line) is not { } queued)
            {
                skipped++;
            }
            else if (!acknowledged.Contains(queued.Id))
            {
                events.Add(queued);
            }
        }
        if (skipped > 0)
        {
            _log.Warning($"The event queue '{Path}' has {skipped} line(s) that are not whole events (cut short by a kill); they are skipped.");
        }
        return events;
    }

    private static QueuedEvent? Parse(string line)
    {
        try
        {
            return JsonNode.Parse(line) is JsonObject body && body["id"] is JsonValue id && id.TryGetValue<string>(out var text) && text.Length > 0
                ? new QueuedEvent(text, body, line)
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/*
 * Tests a queue that keeps JSON events on disk, one per line, so that they outlive a killed
 * process. Append returns the id of the stored event, Peek gives the pending ones in order, and
 * Remove and Reject both take events out by id, recording them in an acknowledgement file beside
 * the queue. Compaction rewrites the queue without the acknowledged events and deletes that file.
 * The tests imitate a kill or restart by opening a second EventQueue on the same path, which can
 * only know what reached the disk.
 */
using System.Text;
using System.Text.Json.Nodes;
using Orvanta.Host.Desktop.Social;
using Orvanta.Host.Desktop.Tests.Support;

namespace Orvanta.Host.Desktop.Tests.Events;

public sealed class EventQueueTests : IDisposable
{
    private readonly PluginBed _bed = new();
    private readonly string _path;

    public EventQueueTests()
    {
        _path = Path.Combine(_bed.DataFolder, "social", "facebook", "events.jsonl");
    }

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void RecordedEventsSurviveAKill()
    {
        // Each event goes through a queue of its own, so every append has to continue the file the
        // previous one left. ToList runs the appends once; enumerating the query again would
        // append again.
        var ids = Enumerable.Range(0, 3).Select(i => new EventQueue(_path, _bed.Log).Append(Event($"e{i}"))).ToList();

        var afterKill = new EventQueue(_path, _bed.Log);

        Assert.Equal(ids, afterKill.Peek(10).Select(e => e.Id));
        Assert.Equal(["e0", "e1", "e2"], afterKill.Peek(10).Select(e => (string)e.Body["name"]!));
    }

    [Fact]
    public void TornLastLineIsSkippedAndNeverGluedToTheNextEvent()
    {
        var queue = new EventQueue(_path, _bed.Log);
        var kept = queue.Append(Event("kept"));
        // The fragment ends without a line break, as a write cut short would. If the next append
        // simply continued there, its event would become part of the broken line and be lost with
        // it.
        File.AppendAllText(_path, "{\"id\":\"half\",\"name\":\"cut sh", Encoding.UTF8);

        var afterKill = new EventQueue(_path, _bed.Log);
        var next = afterKill.Append(Event("next"));

        Assert.Equal([kept, next], afterKill.Peek(10).Select(e => e.Id));
        Assert.Contains(_bed.Memory.Entries, e => e.Message.Contains("not whole events", StringComparison.Ordinal));
        // The kept event, the fragment and the next event: the fragment stays in the file on a
        // line of its own.
        Assert.Equal(3, File.ReadAllLines(_path).Length);
    }

    [Fact]
    public void AcknowledgedEventsLeaveAndTheRestStayInOrder()
    {
        var queue = new EventQueue(_path, _bed.Log);
        var ids = Enumerable.Range(0, 5).Select(i => queue.Append(Event($"e{i}"))).ToList();

        queue.Remove([ids[0], ids[2]]);

        Assert.Equal([ids[1], ids[3], ids[4]], new EventQueue(_path, _bed.Log).Peek(10).Select(e => e.Id));
    }

    [Fact]
    public void QueueIsCompactedOnceEverythingIsAcknowledged()
    {
        var queue = new EventQueue(_path, _bed.Log);
        var ids = Enumerable.Range(0, 3).Select(i => queue.Append(Event($"e{i}"))).ToList();

        // With one of three events still pending, the ids are only recorded and the queue file
        // keeps its lines; removing the last one empties it.
        queue.Remove(ids[..2]);
        Assert.True(File.Exists(queue.AcknowledgedPath));
        queue.Remove(ids[2..]);

        Assert.Equal(0, new FileInfo(_path).Length);
        Assert.False(File.Exists(queue.AcknowledgedPath));
    }

    [Fact]
    public void PiledUpAcknowledgementsAreCompactedAndTheRestStays()
    {
        var queue = new EventQueue(_path, _bed.Log);
        var ids = Enumerable.Range(0, 1100).Select(i => queue.Append(Event($"e{i}"))).ToList();

        // Twenty batches of 50 acknowledge 1000 of the 1100 events. The 100 pending ones rule out
        // compaction for an empty queue, so the rewrite has to come from the number of
        // acknowledgements.
        foreach (var batch in ids.Take(1000).Chunk(50))
        {
            queue.Remove(batch);
        }

        Assert.Equal(100, File.ReadAllLines(_path).Length);
        Assert.False(File.Exists(queue.AcknowledgedPath));
        Assert.Equal(ids[1000..], new EventQueue(_path, _bed.Log).Peek(1000).Select(e => e.Id));
    }

    [Fact]
    public void AcknowledgementsLeftByACompactionThatWasKilledAreIgnored()
    {
        var queue = new EventQueue(_path, _bed.Log);
        var kept = queue.Append(Event("kept"));
        // One id that belongs to no queued event and one cut off without a line break: neither may
        // hide the kept event or stop the queue from opening.
        File.WriteAllText(queue.AcknowledgedPath, "0123456789abcdef0123456789abcdef\n01234");

        Assert.Equal([kept], new EventQueue(_path, _bed.Log).Peek(10).Select(e => e.Id));
    }

    [Fact]
    public void RejectedEventsMoveAsideInsteadOfBlockingTheQueue()
    {
        var queue = new EventQueue(_path, _bed.Log);
        var bad = queue.Append(Event("bad"));
        var good = queue.Append(Event("good"));

        queue.Reject([bad]);

        Assert.Equal([good], queue.Peek(10).Select(e => e.Id));
        Assert.Contains(bad, File.ReadAllText(queue.RejectedPath));
    }

    [Fact]
    public void QueueFilesAreOwnerOnly()
    {
        // Unix file modes can't be read on Windows, where File.GetUnixFileMode throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var queue = new EventQueue(_path, _bed.Log);
        var first = queue.Append(Event("a"));
        var second = queue.Append(Event("b"));
        // The second event stays pending, so the queue isn't compacted yet and the acknowledgement
        // file is still there for its mode to be checked.
        queue.Reject([first]);

        Assert.Equal(ownerOnly, File.GetUnixFileMode(_path));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(queue.RejectedPath));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(queue.AcknowledgedPath));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(_path + ".lock"));
        // A folder also needs the execute bit, or its owner couldn't open the files in it.
        Assert.Equal(ownerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(_path)!));

        // Taking the last event out compacts the queue: the rewritten file is owner-only too.
        queue.Remove([second]);

        Assert.False(File.Exists(queue.AcknowledgedPath));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(_path));
    }

    [Fact]
    public void AppendsFromManyThreadsAreAllWholeLines()
    {
        var queue = new EventQueue(_path, _bed.Log);

        Parallel.For(0, 200, i => queue.Append(Event($"e{i}")));

        // Two writes mixed into one line would not read back as two events, and the count of
        // distinct ids would fall below 200.
        Assert.Equal(200, new EventQueue(_path, _bed.Log).Peek(1000).Select(e => e.Id).Distinct().Count());
    }

    [Fact]
    public void TwoShellsOnOneDataFolderLoseNoEventsToEachOthersRewrites()
    {
        var first = new EventQueue(_path, _bed.Log);
        var second = new EventQueue(_path, _bed.Log);
        // These 40 events give the second queue something to remove while the first is appending.
        // A rewrite based on an outdated reading of the file would drop the lines added since.
        var acknowledged = Enumerable.Range(0, 40).Select(i => second.Append(Event($"old{i}"))).ToList();

        var appended = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.Invoke(
            () => Parallel.For(0, 100, i => appended.Add(first.Append(Event($"new{i}")))),
            () => acknowledged.ForEach(id => second.Remove([id])));

        // Only the 100 new events may remain. Both sides are sorted because parallel appends
        // finish in no fixed order.
        Assert.Equal(appended.Order(), new EventQueue(_path, _bed.Log).Peek(1000).Select(e => e.Id).Order());
    }

    private static JsonObject Event(string name) => new() { ["kind"] = "event", ["name"] = name };
}

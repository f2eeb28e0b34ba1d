/*
 * Checks that the engine log passes lines to its sinks with the right level, filter and time, and
 * that a sink in trouble does not disturb the caller or the other sinks. The constructor attaches
 * a memory sink to a fresh log, and most tests write a line and inspect what that sink or a
 * console or file sink received. Tests that need their own sink order or clock build a separate
 * log or runtime.
 */
using Microsoft.Extensions.Time.Testing;
using Orvanta.Engine.Logging;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.Logging;

public sealed class EngineLogTests
{
    private readonly EngineLog _log = new();
    private readonly MemoryLogSink _sink = new();

    public EngineLogTests()
    {
        _log.AddSink(_sink);
    }

    [Theory]
    [InlineData(LogLevel.Information)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    [InlineData(LogLevel.Assertion)]
    [InlineData(LogLevel.Exception)]
    public void EachLevelReachesTheSinksWithItsLevel(LogLevel level)
    {
        // The named methods are called rather than Write, so each one's mapping to its level is
        // what is tested. Exception takes an exception object instead of text, which is why the
        // message is checked with Contains.
        switch (level)
        {
            case LogLevel.Information: _log.Info("message"); break;
            case LogLevel.Warning: _log.Warning("message"); break;
            case LogLevel.Error: _log.Error("message"); break;
            case LogLevel.Assertion: _log.Assertion("message"); break;
            default: _log.Exception(new InvalidOperationException("message")); break;
        }

        var entry = Assert.Single(_sink.Entries);
        Assert.Equal(level, entry.Level);
        Assert.Contains("message", entry.Message);
    }

    [Fact]
    public void ExceptionLinesCarryTheTypeAndMessage()
    {
        _log.Exception(new FileNotFoundException("gone.txt"));

        var message = Assert.Single(_sink.Messages(LogLevel.Exception));
        Assert.Contains(nameof(FileNotFoundException), message);
        Assert.Contains("gone.txt", message);
    }

    /// <summary>
    /// The filter is a set of flags, while a line has one level. Problems leaves out Warning but
    /// lets Error and Exception through; a set put together by hand, such as Warning | Assertion,
    /// admits just its members.
    /// </summary>
    [Theory]
    [InlineData(LogLevels.All, LogLevel.Information, true)]
    [InlineData(LogLevels.Problems, LogLevel.Information, false)]
    [InlineData(LogLevels.Problems, LogLevel.Warning, false)]
    [InlineData(LogLevels.Problems, LogLevel.Error, true)]
    [InlineData(LogLevels.Problems, LogLevel.Exception, true)]
    [InlineData(LogLevels.Warning | LogLevels.Assertion, LogLevel.Assertion, true)]
    [InlineData(LogLevels.Warning | LogLevels.Assertion, LogLevel.Error, false)]
    [InlineData(LogLevels.None, LogLevel.Exception, false)]
    public void FilterLetsThroughOnlyItsLevels(LogLevels filter, LogLevel level, bool passes)
    {
        _log.Filter = filter;

        _log.Write(level, "line");

        Assert.Equal(passes, _sink.Entries.Count == 1);
    }

    [Fact]
    public void ConsoleSinkWritesTaggedLinesToStandardError()
    {
        var error = new StringWriter();
        var output = new StringWriter();
        var previousError = Console.Error;
        var previousOutput = Console.Out;
        // Both streams are swapped before the sink is built, so the text is captured whether the
        // sink takes the writer when it is created or at each line.
        Console.SetError(error);
        Console.SetOut(output);
        try
        {
            _log.AddSink(new ConsoleLogSink());
            _log.Warning("disk nearly full");
        }
        finally
        {
            // The console writers are shared by the whole process, so they are put back even if
            // logging throws.
            Console.SetError(previousError);
            Console.SetOut(previousOutput);
        }

        Assert.Contains("[warn] disk nearly full", error.ToString());
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void FileSinkAppendsLinesToAFileInTheDataFolder()
    {
        using var folder = new TempFolder();
        // The test does not create the "logs" folder, so the sink has to make it.
        var path = Path.Combine(folder.Path, "logs", "engine.log");

        using (var sink = new FileLogSink(path))
        {
            _log.AddSink(sink);
            _log.Info("first run");
            // Detached before the using block closes the sink, so that the log does not go on
            // writing to a closed file.
            _log.RemoveSink(sink);
        }
        // A second sink on the same path stands for a second run. Had it truncated the file, one
        // line would be left instead of two.
        using (var sink = new FileLogSink(path))
        {
            _log.AddSink(sink);
            _log.Error("second run");
            _log.RemoveSink(sink);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        // EndsWith leaves whatever the sink puts before the level tag unchecked.
        Assert.EndsWith("[info] first run", lines[0]);
        Assert.EndsWith("[error] second run", lines[1]);
    }

    [Fact]
    public void FileSinkLinesCanBeReadWhileItIsOpen()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("engine.log");
        using var sink = new FileLogSink(path);
        _log.AddSink(sink);

        _log.Assertion("checked");

        // The sink still has the file open for writing, so the reader must share write access or
        // Windows refuses to open it. The line must also have left the sink's buffer, or ReadLine
        // returns null.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.EndsWith("[assert] checked", reader.ReadLine());
    }

    [Fact]
    public void AFileSinkOnAFullDiskDropsLinesInsteadOfThrowing()
    {
        // /dev/full is a Linux device that can be opened but fails each write as if the disk had
        // no space. Where it does not exist the test returns early and counts as passed.
        if (!File.Exists("/dev/full"))
        {
            return;
        }
        using var full = new FileLogSink("/dev/full");
        _log.AddSink(full);

        _log.Error("first");
        _log.Error("second");

        // Both failed writes are counted and neither throws, while the memory sink on the same log
        // still gets both lines in order.
        Assert.Equal(2, full.DroppedLines);
        Assert.Equal(["first", "second"], _sink.Entries.Select(e => e.Message));
    }

    [Fact]
    public void ASinkThatThrowsNeitherReachesTheCallerNorStopsTheOtherSinks()
    {
        var log = new EngineLog();
        var after = new MemoryLogSink();
        // The failing sink is added first, so its exception comes before the second sink's turn.
        log.AddSink(new FailingSink());
        log.AddSink(after);

        log.Error("still logged");

        Assert.Equal("still logged", Assert.Single(after.Entries).Message);
    }

    [Fact]
    public void TheLogOfARuntimeStampsLinesWithTheRuntimesWallClock()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        var runtime = new EngineRuntime(new Orvanta.Engine.Time.ManualClock(), wallClock: clock);
        var sink = new MemoryLogSink();
        runtime.Log.AddSink(sink);

        // The fake clock starts at 12:00 and moves three minutes, so the stamp is 12:03. The
        // manual game clock is not advanced, which shows that log times do not come from it.
        clock.Advance(TimeSpan.FromMinutes(3));
        runtime.Log.Info("stamped");

        Assert.Equal(new DateTimeOffset(2026, 12, 24, 12, 3, 0, TimeSpan.Zero), Assert.Single(sink.Entries).Time);
    }

    private sealed class FailingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("No space left on device");
    }
}

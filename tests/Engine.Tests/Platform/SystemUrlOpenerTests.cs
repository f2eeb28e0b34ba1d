/*
 * Checks how addresses are handed to the desktop's opener program: which are refused, how the
 * address is passed on, and how failures reach the caller. An address of an unsupported kind gives
 * a logged warning, while a handler that fails or a store link with no application gives a
 * UrlOpenException. Shell scripts take the handler's place, passed in by path or found first on
 * PATH. Tests that start a process return early off Linux and count as passed.
 */
using Orvanta.Engine.Logging;
using Orvanta.Engine.Platform;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.Platform;

public sealed class SystemUrlOpenerTests
{
    private readonly EngineLog _log = new();
    private readonly MemoryLogSink _sink = new();

    public SystemUrlOpenerTests()
    {
        _log.AddSink(_sink);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("relative/page.html")]
    [InlineData("")]
    public void OnlyWebAndStoreAddressesAreOpened(string url)
    {
        // Open returns normally here: the refusal is a single warning that quotes the address. No
        // process has to start, so the test runs on all systems.
        new SystemUrlOpener(_log).Open(url);

        var warning = Assert.Single(_sink.Messages(LogLevel.Warning));
        Assert.Contains($"'{url}'", warning);
    }

    /// <summary>
    /// Each row holds a label, a key that the test turns into a program, and a piece of the
    /// expected message. A key other than "missing" and "xdg-open" is used as the body of a shell
    /// script.
    /// </summary>
    public static TheoryData<string, string, string> FailingHandlers => new()
    {
        { "a handler that is not there", "missing", "could not be started" },
        { "the real xdg-open on a machine without a browser", "xdg-open", "(exit code 3)" },
        { "a handler that says it failed", "exit 1", "(exit code 1)" },
    };

    /// <summary>Nobody is told a page was opened when it was not: the failure reaches the caller, who reports it.</summary>
    [Theory]
    [MemberData(nameof(FailingHandlers))]
    public void AHandlerThatCannotStartOrSaysItFailedIsAnErrorNotASilentSuccess(string what, string handler, string message)
    {
        _ = what;
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var folder = new TempFolder();
        var program = handler switch
        {
            "missing" => folder.Combine("no-such-opener"),
            "xdg-open" => BrowserlessOpener.Write(folder),
            _ => Script(folder, handler),
        };

        // The handler program is given explicitly, so PATH plays no part in which one runs.
        var refused = Assert.Throws<UrlOpenException>(() => new SystemUrlOpener(_log, handlerProgram: program).Open("https://example.com/share?u=secret-state"));

        Assert.Contains(message, refused.Message);
        // The message keeps the address up to the question mark and puts an ellipsis for the
        // query, so that values carried there do not end up in logs or dialogs.
        Assert.Contains("'https://example.com/share?…'", refused.Message);
        Assert.DoesNotContain("secret-state", refused.Message);
    }

    [Fact]
    public void AHandlerStillRunningAfterTheWaitCountsAsOpened()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var folder = new TempFolder();
        // A browser started in the foreground runs for as long as the player keeps it open.
        var program = Script(folder, "exec sleep 30");

        // The wait is 100 ms and the handler runs for 30 seconds, so Open gives up waiting long
        // before the exit. It returns without throwing or logging.
        new SystemUrlOpener(_log, handlerProgram: program, exitWait: TimeSpan.FromMilliseconds(100)).Open("https://example.com/");

        Assert.Empty(_sink.Entries);
    }

    /// <summary>
    /// File.SetUnixFileMode is not supported on Windows. The attribute passes that limit on to
    /// callers, whose IsLinux check satisfies the platform analyzer.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string Script(TempFolder folder, string body)
    {
        var path = folder.Combine("handler.sh");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Theory]
    [InlineData("https://example.com/page?a=1&b=$(touch opened-by-a-shell);x")]
    [InlineData("market://details?id=com.orvanta.game")]
    public void AddressReachesTheHandlerAsOneArgumentWithoutAShell(string url)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var folder = new TempFolder();
        var record = folder.Combine("arguments");
        // A stand-in handler found first on the PATH records what it was given.
        var handler = folder.Combine("xdg-open");
        // Writes the argument count, then each argument on its own line. The result is built under
        // another name and moved into place, so the polling loop below cannot see a half-written
        // file.
        File.WriteAllText(handler, $"#!/bin/sh\ncd '{folder.Path}'\n{{ echo \"$#\"; for a in \"$@\"; do echo \"$a\"; done; }} > arguments.part\nmv arguments.part arguments\n");
        File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", folder.Path + ":" + path);
        try
        {
            new SystemUrlOpener(_log).Open(url);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }

        // Waits for the record by polling, since the handler is a separate process. If it has not
        // appeared after 15 seconds, ReadAllLines throws and the test fails.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(record) && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
        }
        // The count 1 shows that the address was not split at its space or semicolon. It arrives
        // in the form Uri gives it, so the space in the first address is passed as %20.
        Assert.Equal(["1", new Uri(url).AbsoluteUri], File.ReadAllLines(record));
        Assert.False(File.Exists(folder.Combine("opened-by-a-shell")));
        Assert.Empty(_sink.Entries);
    }

    [Theory]
    [InlineData("market://details?id=com.talvenor.app", "market")]
    [InlineData("itms-apps://itunes.apple.com/app/id42", "itms-apps")]
    public void StoreLinkWithoutAnApplicationIsRefusedBeforeAnythingStarts(string url, string scheme)
    {
        var handlers = new FixedSchemeHandlers("https");

        var refused = Assert.Throws<UrlOpenException>(() => new SystemUrlOpener(_log, handlers).Open(url));

        // The link's scheme is looked up exactly once. Refusal comes as an exception, with nothing
        // logged.
        Assert.Equal([scheme], handlers.Asked);
        Assert.Equal(new Uri(url).AbsoluteUri, refused.Url);
        Assert.Contains($"'{scheme}:'", refused.Message);
        Assert.Empty(_sink.Entries);
    }
}

/*
 * Checks how the engine finds out whether the Linux desktop has an application for a URL scheme,
 * by asking the xdg-mime tool. The tests put small shell scripts in the tool's place, found
 * through PATH or passed in by path, which record their arguments and give a chosen answer. A test
 * compares HasHandler's result with that answer and reads the record to see what was asked, if
 * anything. Off Linux the tests return early and count as passed.
 */
using Orvanta.Engine.Logging;
using Orvanta.Engine.Platform;
using Orvanta.Tests.Shared;

namespace Orvanta.Engine.Tests.Platform;

public sealed class SystemSchemeHandlersTests : IDisposable
{
    private readonly EngineLog _log = new();
    private readonly MemoryLogSink _memory = new();
    /// <summary>
    /// Holds the scripts made by Script and the argument files they write next to themselves;
    /// Dispose removes it after each case.
    /// </summary>
    private readonly TempFolder _tools = new();

    public SystemSchemeHandlersTests()
    {
        _log.AddSink(_memory);
    }

    public void Dispose() => _tools.Dispose();

    [Theory]
    [InlineData("market", true)]
    [InlineData("MARKET", true)]
    [InlineData("itms-apps", false)]
    [InlineData("broken", false)]
    [InlineData("x; touch asked-by-a-shell", false)]
    [InlineData("", false)]
    public void TheDesktopsMimeDatabaseSaysWhichSchemesHaveAnApplication(string scheme, bool handled)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var folder = new TempFolder();
        // A stand-in xdg-mime found first on the PATH: an application for market links only, and a
        // failing query for "broken"; it records every question.
        var tool = folder.Combine("xdg-mime");
        // HasHandler passes "query default <type>", so $3 is the MIME type. The script changes
        // folder first so that "asked" lands where the test looks for it. A scheme with no branch,
        // such as itms-apps, prints nothing and exits with 0. Carriage returns are stripped
        // because a source file with CRLF line ends would otherwise break the #! line.
        File.WriteAllText(tool, $"""
            #!/bin/sh
            cd '{folder.Path}'
            echo "$@" >> asked
            case "$3" in
              x-scheme-handler/market) echo store.desktop ;;
              x-scheme-handler/broken) echo oops >&2; exit 4 ;;
            esac
            exit 0
            """.Replace("\r", ""));
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        // The folder goes in front, so the script wins over an installed xdg-mime while sh and the
        // rest are still found.
        Environment.SetEnvironmentVariable("PATH", folder.Path + ":" + path);
        bool answer;
        try
        {
            answer = new SystemSchemeHandlers(_log).HasHandler(scheme);
        }
        finally
        {
            // PATH belongs to the whole process, so it is restored before any assertion can fail.
            Environment.SetEnvironmentVariable("PATH", path);
        }

        Assert.Equal(handled, answer);
        var asked = folder.Combine("asked");
        var plain = scheme.Length > 0 && !scheme.Contains(' ', StringComparison.Ordinal);
        // "MARKET" must be asked as x-scheme-handler/market, in one query. The empty scheme and
        // the one with spaces must leave no record, because the tool is not to be started for
        // them.
        Assert.Equal(plain ? [$"query default x-scheme-handler/{scheme.ToLowerInvariant()}"] : [], File.Exists(asked) ? File.ReadAllLines(asked) : []);
        Assert.False(File.Exists(folder.Combine("asked-by-a-shell")));
    }

    [Fact]
    public void WithoutXdgMimeNoSchemeHasAnApplication()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var path = Environment.GetEnvironmentVariable("PATH");
        using var empty = new TempFolder();
        // The PATH is replaced, not extended, so an xdg-mime installed on the machine cannot be
        // found.
        Environment.SetEnvironmentVariable("PATH", empty.Path);
        try
        {
            Assert.False(new SystemSchemeHandlers(_log).HasHandler("market"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }

    /// <summary>
    /// A printed desktop file name means there is a handler. Empty output with exit code 0 and a
    /// failing exit code both mean there is none.
    /// </summary>
    [Theory]
    [InlineData("printf 'org.example.Social.desktop\\n'", true)]
    [InlineData("printf ''", false)]
    [InlineData("exit 4", false)]
    public void XdgLookupReadsTheDefaultHandler(string answer, bool expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var tool = Script(answer);

        Assert.Equal(expected, new SystemSchemeHandlers(_log, xdgMime: tool).HasHandler("fb"));
        Assert.Equal("query default x-scheme-handler/fb", File.ReadAllText(tool + ".args").Trim());
    }

    /// <summary>
    /// A URL scheme starts with a letter and goes on with letters, digits, "+", "-" or ".". The
    /// trailing newline is a case of its own, since "$" in a .NET regular expression also matches
    /// just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("fb; touch pwned")]
    [InlineData("../fb")]
    [InlineData("")]
    [InlineData("9fb")]
    [InlineData("fb\n")]
    [InlineData(null)]
    public void SchemeOfTheWrongFormIsNeverHandedToTheTool(string? scheme)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var tool = Script("printf 'x.desktop\\n'");

        Assert.False(new SystemSchemeHandlers(_log, xdgMime: tool).HasHandler(scheme!));
        // The script writes its .args file before anything else, so a missing file shows it was
        // not run.
        Assert.False(File.Exists(tool + ".args"));
    }

    [Fact]
    public void MissingToolMeansNoHandlerAndSaysWhatToInstallOnce()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var handlers = new SystemSchemeHandlers(_log, xdgMime: _tools.Combine("no-such-tool"));

        Assert.False(handlers.HasHandler("fb"));
        Assert.False(handlers.HasHandler("instagram"));
        // Two different schemes are asked, yet one entry names the package, so the hint is given
        // once per instance, not once per scheme.
        Assert.Single(_memory.Entries, e => e.Message.Contains("xdg-utils", StringComparison.Ordinal));
    }

    [Fact]
    public void ToolThatHangsIsStoppedAndTakenAsNoHandler()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // exec turns the shell into sleep, so the started process is itself the one that hangs,
        // with no child behind it. The wait is set to 200 ms against its 30 seconds.
        var tool = Script("exec sleep 30");

        Assert.False(new SystemSchemeHandlers(_log, TimeSpan.FromMilliseconds(200), tool).HasHandler("fb"));
    }

    private string Script(string answer)
    {
        var path = _tools.Combine("xdg-mime-" + Guid.NewGuid().ToString("N")[..8]);
        // "$0" is the script's own path, so the arguments go to that path plus ".args". They are
        // written before the answer runs, because an answer such as "exit 4" ends the script.
        File.WriteAllText(path, $"#!/bin/sh\necho \"$@\" > \"$0.args\"\n{answer}\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }
}

using Orvanta.Engine.Logging;
using Orvanta.Engine.Platform;
using Orvanta.Engine.Tests.Support;

namespace Orvanta.Engine.Tests.Platform;

public sealed class SystemSchemeHandlersTests
{
    private readonly EngineLog _log = new();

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
        var tool = folder.File("xdg-mime");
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
        Environment.SetEnvironmentVariable("PATH", folder.Path + ":" + path);
        bool answer;
        try
        {
            answer = new SystemSchemeHandlers(_log).HasHandler(scheme);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }

        Assert.Equal(handled, answer);
        var asked = folder.File("asked");
        var plain = scheme.Length > 0 && !scheme.Contains(' ', StringComparison.Ordinal);
        Assert.Equal(plain ? [$"query default x-scheme-handler/{scheme.ToLowerInvariant()}"] : [], File.Exists(asked) ? File.ReadAllLines(asked) : []);
        Assert.False(File.Exists(folder.File("asked-by-a-shell")));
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
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Orvanta.Launcher;

/// <summary>
/// 'orvanta-shell dev --watch': the shell runs as a child process on the game's content folder;
/// on a change of the game's code or content this process builds the game again and, when what
/// the game packs changed, starts a new shell, which packs a new release (the input's hash is its
/// version) and updates to it, fetching only the changed bundles. A build that fails leaves the
/// running shell alone. Ends with Ctrl+C or a termination signal.
/// </summary>
internal sealed class WatchLoop : IDisposable
{
    /// <summary>Changes closer together than this are one change (an editor writes a file in several steps).</summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(200);
    private readonly GameProject _project;
    private readonly string _content;
    private readonly IReadOnlyList<string> _shellLine;
    private readonly TextWriter _log;
    private readonly FileSystemWatcher _watcher;
    private readonly SemaphoreSlim _changed = new(0);
    private readonly CancellationTokenSource _stop = new();
    private Process? _shell;
    private string? _lastChange;

    public WatchLoop(GameProject project, string contentFolder, IReadOnlyList<string> shellLine, TextWriter log)
    {
        _project = project;
        _content = contentFolder;
        _shellLine = shellLine;
        _log = log;
        _watcher = new FileSystemWatcher(project.Folder) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Changed += (_, e) => Changed(e.FullPath);
        _watcher.Created += (_, e) => Changed(e.FullPath);
        _watcher.Deleted += (_, e) => Changed(e.FullPath);
        _watcher.Renamed += (_, e) => Changed(e.FullPath);
    }

    public async Task<int> RunAsync()
    {
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        _watcher.EnableRaisingEvents = true;
        var packed = ContentStamp();
        StartShell();
        try
        {
            while (true)
            {
                await WaitForChangeAsync(_stop.Token).ConfigureAwait(false);
                _log.WriteLine($"orvanta-shell dev: {_lastChange} changed; building {_project.File}");
                if (!_project.Build(_log))
                {
                    _log.WriteLine("orvanta-shell dev: the game did not build; the shell keeps the last build. Waiting for a change.");
                    continue;
                }
                var now = ContentStamp();
                if (now == packed)
                {
                    _log.WriteLine("orvanta-shell dev: nothing the game packs changed. Waiting for a change.");
                    continue;
                }
                packed = now;
                StopShell();
                StartShell();
            }
        }
        catch (OperationCanceledException)
        {
        }
        StopShell();
        return LaunchExitCodes.Ended;
    }

    private void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        _stop.Cancel();
    }

    private void Changed(string path)
    {
        var relative = Path.GetRelativePath(_project.Folder, path).Replace('\\', '/');
        if (IsIgnored(relative, Path.GetRelativePath(_project.Folder, _content).Replace('\\', '/')))
        {
            return;
        }
        _lastChange = relative;
        _changed.Release();
    }

    /// <summary>Build output, hidden files, the game assembly the build places, and published versions and keys are no change of the game.</summary>
    internal static bool IsIgnored(string relative, string contentFolder)
    {
        var parts = relative.Split('/');
        return parts.Any(p => p is "bin" or "obj" || p.StartsWith('.'))
            || parts[0] is "publish" or "keys"
            || relative.StartsWith(contentFolder + "/Assets/Src/Dll/", StringComparison.Ordinal);
    }

    private async Task WaitForChangeAsync(CancellationToken stop)
    {
        await _changed.WaitAsync(stop).ConfigureAwait(false);
        // Wait until the files stand still, so one save is one build.
        do
        {
            while (_changed.CurrentCount > 0)
            {
                await _changed.WaitAsync(stop).ConfigureAwait(false);
            }
            await Task.Delay(Quiet, stop).ConfigureAwait(false);
        }
        while (_changed.CurrentCount > 0);
    }

    private void StartShell()
    {
        var own = typeof(WatchLoop).Assembly.Location;
        var start = new ProcessStartInfo(GameProject.DotnetHost) { UseShellExecute = false, WorkingDirectory = _project.Folder };
        start.ArgumentList.Add(own);
        foreach (var argument in _shellLine)
        {
            start.ArgumentList.Add(argument);
        }
        var shell = Process.Start(start) ?? throw new InvalidOperationException("The shell could not be started.");
        shell.EnableRaisingEvents = true;
        shell.Exited += (_, _) =>
        {
            if (ReferenceEquals(_shell, shell))
            {
                _log.WriteLine($"orvanta-shell dev: the shell ended (exit code {shell.ExitCode}); it starts again on the next change. Ctrl+C ends.");
            }
        };
        _shell = shell;
        _log.WriteLine($"orvanta-shell dev: the shell runs on {_content} (process {shell.Id}); watching {_project.Folder} for changes.");
    }

    private void StopShell()
    {
        var shell = _shell;
        _shell = null;
        if (shell is null)
        {
            return;
        }
        if (!shell.HasExited)
        {
            // The cache survives a kill at any point, so the next shell carries on from it.
            shell.Kill();
            shell.WaitForExit();
        }
        shell.Dispose();
    }

    /// <summary>A hash of the content folder's files, names and bytes: what the next shell would pack.</summary>
    private string ContentStamp()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.GetFiles(_content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(_content, file) + "\n"));
            hash.AppendData(File.ReadAllBytes(file));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    public void Dispose()
    {
        _watcher.Dispose();
        StopShell();
        _changed.Dispose();
        _stop.Dispose();
    }
}

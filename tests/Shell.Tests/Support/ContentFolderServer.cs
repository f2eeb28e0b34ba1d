using Orvanta.Tests.Shared;

namespace Orvanta.Shell.Tests.Support;

/// <summary>
/// Serves a folder on 127.0.0.1 the way a content server does (the signature query is
/// ignored), and can be taken down, slowed to a stop, or made to fail one file: with an error
/// status, with a body cut short, or by closing the connection unanswered.
/// </summary>
public sealed class ContentFolderServer : IDisposable
{
    private readonly LoopbackHttpServer _server;
    private readonly string _root;
    private readonly List<string> _requests = new();
    private volatile bool _down;
    private volatile TaskCompletionSource? _hold;
    private volatile string _held = ".bundle";

    public ContentFolderServer(string root)
    {
        _root = Path.GetFullPath(root);
        _server = new LoopbackHttpServer(AnswerAsync);
    }

    public int Port => _server.Port;

    public string BaseAddress => _server.BaseAddress;

    /// <summary>While down, every request gets 503.</summary>
    public bool Down
    {
        get => _down;
        set => _down = value;
    }

    /// <summary>A file name whose requests fail with 500, or null.</summary>
    public string? FailingFile { get; set; }

    /// <summary>A file name whose answers hold only the first half of the file (announced as such), or null.</summary>
    public string? ShortFile { get; set; }

    /// <summary>A file name whose requests have their connection closed without an answer, or null.</summary>
    public string? CutFile { get; set; }

    /// <summary>Holds bundle responses until <see cref="Release"/>, so a test can look at a download in progress.</summary>
    public void HoldBundles() => HoldFilesEndingWith(".bundle");

    /// <summary>Holds the responses for files whose names end with <paramref name="suffix"/> until <see cref="Release"/>.</summary>
    public void HoldFilesEndingWith(string suffix)
    {
        _held = suffix;
        _hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Release() => _hold?.TrySetResult();

    /// <summary>The paths asked for, without their queries.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_requests)
            {
                return _requests.ToArray();
            }
        }
    }

    public int CountOf(string fileName) => Requests.Count(p => p.EndsWith("/" + fileName, StringComparison.Ordinal));

    private async Task AnswerAsync(LoopbackExchange exchange)
    {
        var path = exchange.Path;
        lock (_requests)
        {
            _requests.Add(path);
        }
        var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
        if (_down)
        {
            exchange.StatusCode = 503;
        }
        else if (FailingFile is { } failing && path.EndsWith("/" + failing, StringComparison.Ordinal))
        {
            exchange.StatusCode = 500;
        }
        else if (CutFile is { } cut && path.EndsWith("/" + cut, StringComparison.Ordinal))
        {
            exchange.Abort();
        }
        else if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            exchange.StatusCode = 404;
        }
        else
        {
            if (file.EndsWith(_held, StringComparison.Ordinal) && _hold is { } hold)
            {
                await hold.Task.ConfigureAwait(false);
            }
            var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
            var shortened = ShortFile is { } half && path.EndsWith("/" + half, StringComparison.Ordinal);
            await exchange.RespondAsync(200, shortened ? bytes.AsMemory(0, bytes.Length / 2) : bytes).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        Release();
        _server.Dispose();
    }
}

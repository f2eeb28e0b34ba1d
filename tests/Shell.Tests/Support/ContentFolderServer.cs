using System.Net;

namespace Orvanta.Shell.Tests.Support;

/// <summary>
/// Serves a folder on 127.0.0.1 the way a content server does (the signature query is
/// ignored), and can be taken down, slowed to a stop, or made to fail one file.
/// </summary>
public sealed class ContentFolderServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _root;
    private readonly List<string> _requests = new();
    private volatile bool _down;
    private volatile TaskCompletionSource? _hold;

    public ContentFolderServer(string root)
    {
        _root = Path.GetFullPath(root);
        Port = LoopbackHttpServer.FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>While down, every request gets 503.</summary>
    public bool Down
    {
        get => _down;
        set => _down = value;
    }

    /// <summary>A file name whose requests fail with 500, or null.</summary>
    public string? FailingFile { get; set; }

    /// <summary>Holds bundle responses until <see cref="Release"/>, so a test can look at a download in progress.</summary>
    public void HoldBundles() => _hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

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

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            var path = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath);
            lock (_requests)
            {
                _requests.Add(path);
            }
            var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
            if (_down)
            {
                context.Response.StatusCode = 503;
            }
            else if (FailingFile is { } failing && path.EndsWith("/" + failing, StringComparison.Ordinal))
            {
                context.Response.StatusCode = 500;
            }
            else if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            {
                context.Response.StatusCode = 404;
            }
            else
            {
                if (file.EndsWith(".bundle", StringComparison.Ordinal) && _hold is { } hold)
                {
                    await hold.Task.ConfigureAwait(false);
                }
                var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            }
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        Release();
        _listener.Close();
    }
}
